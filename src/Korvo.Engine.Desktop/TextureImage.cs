using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvo.Engine.Desktop;

/// <summary>
/// A texture's pixels as the GPU takes them: decoded, with every mipmap level made on the CPU, so any
/// thread can make one and its upload on the main thread is a copy. (The GL's own mipmap generation
/// costs a software renderer over 100 ms the first time.)
/// </summary>
internal sealed class TextureImage
{
    private readonly int _width;
    private readonly int _height;
    private readonly PixelFormat _format;
    private readonly byte[] _pixels;

    private TextureImage(int width, int height, PixelFormat format, int channels, ReadOnlySpan<byte> pixels)
    {
        _width = width;
        _height = height;
        _format = format;
        _pixels = MipChain.Build(pixels, width, height, channels);
    }

    /// <summary>The texture decoded; null when its PNG cannot be read.</summary>
    public static unsafe TextureImage? Decode(Texture texture)
    {
        if (texture.Rgba is { } rgba)
            return new TextureImage(texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 4, rgba);

        var image = LoadImageFromMemory(".png", texture.Encoded!);
        if (image.Data == null)
            return null;
        try
        {
            var channels = ChannelsOf(image.Format);
            if (channels == 0)
            {
                ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                channels = 4;
            }

            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * channels);
            return new TextureImage(image.Width, image.Height, image.Format, channels, pixels);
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
            var image = new Image { Data = data, Width = _width, Height = _height, Mipmaps = MipChain.Levels(_width, _height), Format = _format };
            return LoadTextureFromImage(image);
        }
    }

    // The 8-bit layouts the PNG decoder gives; anything else is converted to RGBA first.
    private static int ChannelsOf(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedR8G8B8 => 3,
        PixelFormat.UncompressedR8G8B8A8 => 4,
        _ => 0,
    };
}
