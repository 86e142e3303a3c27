using System.Buffers.Binary;
using Korvo.Engine;
using StbImageWriteSharp;

namespace Korvo.Testing.Web;

/// <summary>Small images and WAV files made on the spot.</summary>
public static class TestMedia
{
    /// <summary>An RGBA image whose pixel (x, y) is (x, y, x + y, 255), all modulo 256.</summary>
    public static byte[] GradientRgba(int width, int height)
    {
        var rgba = new byte[4 * width * height];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var i = 4 * (y * width + x);
            rgba[i] = (byte)x;
            rgba[i + 1] = (byte)y;
            rgba[i + 2] = (byte)(x + y);
            rgba[i + 3] = 255;
        }
        return rgba;
    }

    /// <summary>The pixel at column x, row y (row 0 at the top) as 0xRRGGBBAA.</summary>
    public static uint PixelAt(Texture image, int x, int y)
    {
        var i = 4 * (y * image.Width + x);
        var p = image.Rgba!;
        return (uint)(p[i] << 24 | p[i + 1] << 16 | p[i + 2] << 8 | p[i + 3]);
    }

    public static byte[] Png(int width, int height) => Encode(width, height, (w, s) =>
        w.WritePng(GradientRgba(width, height), width, height, ColorComponents.RedGreenBlueAlpha, s));

    /// <summary>A JPEG filled with one colour, which survives the lossy coding nearly unchanged.</summary>
    public static byte[] Jpeg(int width, int height, byte r, byte g, byte b) => Encode(width, height, (w, s) =>
    {
        var rgb = new byte[3 * width * height];
        for (var i = 0; i < rgb.Length; i += 3)
            (rgb[i], rgb[i + 1], rgb[i + 2]) = (r, g, b);
        w.WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, s, 95);
    });

    /// <summary>A RIFF WAVE file with one fmt chunk (extensible when asked) and one data chunk.</summary>
    public static byte[] Wav(ushort tag, int channels, int rate, int bits, byte[] pcm, bool extensible = false)
    {
        var fmtLength = extensible ? 40 : 16;
        using var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write("RIFF"u8);
        w.Write(4 + 8 + fmtLength + 8 + pcm.Length + (pcm.Length & 1));
        w.Write("WAVE"u8);
        w.Write("LIST"u8); // an unrelated chunk first, of odd length, to check padding
        w.Write(3);
        w.Write("abc\0"u8);
        w.Write("fmt "u8);
        w.Write(fmtLength);
        w.Write(extensible ? (ushort)0xFFFE : tag);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(0);
            Span<byte> guid = stackalloc byte[16];
            BinaryPrimitives.WriteUInt16LittleEndian(guid, tag);
            w.Write(guid);
        }
        w.Write("data"u8);
        w.Write(pcm.Length);
        w.Write(pcm);
        if ((pcm.Length & 1) == 1)
            w.Write((byte)0);
        w.Flush();
        return s.ToArray();
    }

    private static byte[] Encode(int width, int height, Action<ImageWriter, Stream> write)
    {
        using var s = new MemoryStream();
        write(new ImageWriter(), s);
        return s.ToArray();
    }
}
