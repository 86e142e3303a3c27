using StbImageSharp;

namespace Korvo.Engine;

/// <summary>Decodes PNG and JPEG bytes to RGBA pixels. Anything else, and oversized images, are refused before decoding.</summary>
public static class ImageDecoder
{
    /// <summary>Largest accepted side, in pixels.</summary>
    public const int MaxSide = 16384;

    /// <summary>Largest accepted pixel count (8192 x 8192, 256 MiB as RGBA), against decompression bombs.</summary>
    public const long MaxPixels = 8192L * 8192L;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    /// <summary>Decodes to a texture that keeps its pixels readable.</summary>
    /// <exception cref="InvalidDataException">Not a PNG or JPEG, too large, or corrupt.</exception>
    public static Texture Decode(string name, byte[] data)
    {
        if (!data.AsSpan().StartsWith(PngSignature) && !data.AsSpan().StartsWith(JpegSignature))
            throw new InvalidDataException($"not a PNG or JPEG image ({data.Length} bytes)");
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(data, writable: false))
                ?? throw new InvalidDataException("image header is unreadable, or declares an image too large to decode");
            if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxSide || info.Height > MaxSide
                || (long)info.Width * info.Height > MaxPixels)
                throw new InvalidDataException($"image of {info.Width}x{info.Height} pixels is too large (at most {MaxSide} a side, {MaxPixels} pixels)");
            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            return Texture.FromPixels(name, image.Width, image.Height, image.Data);
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"image decoding failed: {e.Message}", e);
        }
    }
}
