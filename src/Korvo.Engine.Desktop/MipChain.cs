using System.Numerics;
using System.Runtime.InteropServices;

namespace Korvo.Engine.Desktop;

/// <summary>
/// Every mipmap level of an RGBA image, made on the CPU so a worker can do it. Each level halves the
/// one above (rounding down, never below 1) and samples it the way the GL's own mipmap blit does:
/// bilinear at each smaller texel's centre with 8-bit weights, so an exact halving averages 2 x 2
/// texels, pairs across then down, each rounded half up.
/// </summary>
internal static class MipChain
{
    private const int Channels = 4;

    /// <summary>Levels down to 1 x 1, the first included.</summary>
    public static int Levels(int width, int height) => 1 + BitOperations.Log2((uint)Math.Max(width, height));

    /// <summary>The image followed by each smaller level, one after the other, as a GPU upload takes them.</summary>
    public static byte[] Build(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var levels = Levels(width, height);
        var total = 0;
        for (var (w, h, i) = (width, height, 0); i < levels; (w, h, i) = (Half(w), Half(h), i + 1))
            total += w * h * Channels;

        var pixels = new byte[total];
        rgba[..(width * height * Channels)].CopyTo(pixels);
        var at = 0;
        for (var (w, h, i) = (width, height, 1); i < levels; (w, h, i) = (Half(w), Half(h), i + 1))
        {
            var size = w * h * Channels;
            var (nw, nh) = (Half(w), Half(h));
            var from = pixels.AsSpan(at, size);
            var to = pixels.AsSpan(at + size, nw * nh * Channels);
            if (w == nw * 2 && h == nh * 2)
                Halve(MemoryMarshal.Cast<byte, uint>(from), w, MemoryMarshal.Cast<byte, uint>(to), nw, nh);
            else
                Sample(from, w, h, to, nw, nh);
            at += size;
        }

        return pixels;
    }

    private static int Half(int size) => Math.Max(1, size / 2);

    // Each texel takes the 2 x 2 below it; the four bytes of a texel are averaged side by side in one word.
    private static void Halve(ReadOnlySpan<uint> from, int fromWidth, Span<uint> to, int width, int height)
    {
        for (var y = 0; y < height; y++)
        {
            var upper = from.Slice(2 * y * fromWidth, fromWidth);
            var lower = from.Slice(((2 * y) + 1) * fromWidth, fromWidth);
            var line = to.Slice(y * width, width);
            for (var x = 0; x < line.Length; x++)
                line[x] = Average(Average(upper[2 * x], upper[(2 * x) + 1]), Average(lower[2 * x], lower[(2 * x) + 1]));
        }
    }

    /// <summary>(a + b + 1) / 2 of each of the four bytes.</summary>
    private static uint Average(uint a, uint b) => (a | b) - (((a ^ b) & 0xFEFEFEFEu) >> 1);

    private static void Sample(ReadOnlySpan<byte> from, int fromWidth, int fromHeight, Span<byte> to, int width, int height)
    {
        var columns = Taps(fromWidth, width);
        var rows = Taps(fromHeight, height);
        var stride = fromWidth * Channels;
        for (var y = 0; y < height; y++)
        {
            var (top, bottom, down) = rows[y];
            var upper = from.Slice(top * stride, stride);
            var lower = from.Slice(bottom * stride, stride);
            var line = to.Slice(y * width * Channels, width * Channels);
            for (var x = 0; x < width; x++)
            {
                var (left, right, across) = columns[x];
                for (var c = 0; c < Channels; c++)
                {
                    var (l, r) = ((left * Channels) + c, (right * Channels) + c);
                    line[(x * Channels) + c] = (byte)Lerp(Lerp(upper[l], upper[r], across), Lerp(lower[l], lower[r], across), down);
                }
            }
        }
    }

    /// <summary>For each texel of the smaller size: the two texels of the larger it falls between, and the second one's weight of 256.</summary>
    private static (int First, int Second, int Weight)[] Taps(int from, int to)
    {
        var taps = new (int, int, int)[to];
        var scale = (double)from / to;
        for (var i = 0; i < to; i++)
        {
            var at = ((i + 0.5) * scale) - 0.5;
            var first = (int)Math.Floor(at);
            var weight = (int)Math.Round((at - first) * 256);
            if (weight == 256)
                (first, weight) = (first + 1, 0);
            taps[i] = (Math.Clamp(first, 0, from - 1), Math.Clamp(first + 1, 0, from - 1), weight);
        }

        return taps;
    }

    private static int Lerp(int a, int b, int weight) => a + ((((b - a) * weight) + 128) >> 8);
}
