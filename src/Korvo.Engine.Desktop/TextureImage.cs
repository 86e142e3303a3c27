using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvo.Engine.Desktop;

/// <summary>
/// A texture's pixels as the GPU takes them: decoded to RGBA, with every mipmap level made on the CPU, so any
/// thread can make one and its upload on the main thread is a copy. (The GL's own mipmap generation
/// costs a software renderer over 100 ms the first time.)
/// </summary>
internal sealed class TextureImage
{
    private readonly int _width;
    private readonly int _height;
    private readonly byte[] _pixels;

    private TextureImage(int width, int height, ReadOnlySpan<byte> rgba)
    {
        _width = width;
        _height = height;
        _pixels = MipChain.Build(rgba, width, height, 4);
    }

    /// <summary>The texture decoded to RGBA; null when its PNG cannot be read.</summary>
    public static unsafe TextureImage? Decode(Texture texture)
    {
        if (texture.Rgba is { } rgba)
            return new TextureImage(texture.Width, texture.Height, rgba);

        var image = LoadImageFromMemory(".png", texture.Encoded!);
        if (image.Data == null)
            return null;
        try
        {
            // Always RGBA: it is what the GL keeps, so the upload is a plain copy (RGB goes up at half the speed).
            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return new TextureImage(image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>Uploads every level; main thread only, like all GL work.</summary>
    public unsafe Texture2D Upload()
    {
        fixed (byte* data = _pixels)
        {
            var image = new Image { Data = data, Width = _width, Height = _height, Mipmaps = MipChain.Levels(_width, _height), Format = PixelFormat.UncompressedR8G8B8A8 };
            return LoadTextureFromImage(image);
        }
    }
}
