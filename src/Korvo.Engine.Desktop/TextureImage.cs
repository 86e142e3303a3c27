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
        _pixels = MipChain.Build(rgba, width, height);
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
            var (width, height) = (image.Width, image.Height);
            var channels = ChannelsOf(image.Format);
            if (channels == 0)
            {
                ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                channels = 4;
            }

            var pixels = new ReadOnlySpan<byte>(image.Data, width * height * channels);
            return new TextureImage(width, height, channels == 4 ? pixels : ToRgba(pixels, channels));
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

    // The 8-bit layouts the PNG decoder gives; anything else goes through the image converter.
    private static int ChannelsOf(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedR8G8B8 => 3,
        PixelFormat.UncompressedR8G8B8A8 => 4,
        _ => 0,
    };

    // Always RGBA, which the GL keeps: RGB goes up at half the speed. (Raylib's own converter takes 40 ms
    // for the start window's background; grey and grey-alpha read as the GL shows them, grey in every colour.)
    private static byte[] ToRgba(ReadOnlySpan<byte> pixels, int channels)
    {
        var rgba = new byte[pixels.Length / channels * 4];
        for (int from = 0, to = 0; to < rgba.Length; from += channels, to += 4)
        {
            if (channels >= 3)
                (rgba[to], rgba[to + 1], rgba[to + 2]) = (pixels[from], pixels[from + 1], pixels[from + 2]);
            else
                rgba[to] = rgba[to + 1] = rgba[to + 2] = pixels[from];
            rgba[to + 3] = channels is 2 ? pixels[from + 1] : (byte)255;
        }

        return rgba;
    }
}
