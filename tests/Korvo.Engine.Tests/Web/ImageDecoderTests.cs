/*
 * The image decoder is called directly on byte arrays, without a request or server. One theory
 * feeds it data that must be refused and checks both the exception type and part of the message; a
 * second test checks the row order of a valid PNG. Oversized images are represented by bare
 * headers, so no huge pixel data has to be built.
 */
using System.Buffers.Binary;
using Korvo.Testing.Web;

namespace Korvo.Engine.Tests.Web;

public sealed class ImageDecoderTests
{
    /// <summary>
    /// The last two rows meet different limits: 20,000x10 is only 200,000 pixels but has too long a
    /// side, while 10,000x10,000 has shorter sides but 100 million pixels.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "empty", [], "not a PNG or JPEG image" },
        { "text", "<html>"u8.ToArray(), "not a PNG or JPEG image" },
        { "gif", "GIF89a\x01\0\x01\0"u8.ToArray(), "not a PNG or JPEG image" },
        { "truncated png", TestMedia.Png(40, 40)[..60], "image" },
        { "png wider than the decoder reads", PngHeader(100_000, 10_000, 6), "too large" },
        { "png wider than any side", PngHeader(20_000, 10, 2), "image of 20000x10 pixels is too large" },
        { "png with too many pixels", PngHeader(10_000, 10_000, 0), "image of 10000x10000 pixels is too large" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_images_are_refused_with_a_clear_error(string what, byte[] data, string error)
    {
        var e = Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(what, data));
        // Assert.True is used so that a failure shows the case name and the full message.
        Assert.True(e.Message.Contains(error), $"{what}: {e.Message}");
    }

    [Fact]
    public void Png_pixels_come_out_top_row_first()
    {
        var image = ImageDecoder.Decode("tiny", TestMedia.Png(3, 2));
        Assert.Equal(("tiny", 3, 2), (image.Name, image.Width, image.Height));
        Assert.Equal(0x000000FFu, TestMedia.PixelAt(image, 0, 0));
        // Red 2 and green 1 match column 2 and row 1, so flipped rows would be noticed.
        Assert.Equal(0x020103FFu, TestMedia.PixelAt(image, 2, 1));
    }

    /// <summary>A PNG signature, an IHDR chunk for an 8-bit image of the given size and colour type, and an empty IDAT.</summary>
    private static byte[] PngHeader(int width, int height, byte colourType)
    {
        // The signature takes 8 bytes. IHDR takes 25: length 4, type 4, data 13, checksum 4. An
        // empty IDAT takes 12.
        var png = new byte[8 + 25 + 12];
        ((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]).CopyTo(png);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(8), 13);
        "IHDR"u8.CopyTo(png.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        png[24] = 8;
        png[25] = colourType;
        "IDAT"u8.CopyTo(png.AsSpan(37));
        return png;
    }
}
