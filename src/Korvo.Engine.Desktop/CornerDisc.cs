namespace Korvo.Engine.Desktop;

/// <summary>
/// A white disc whose alpha is its coverage of each texel, worked out on the CPU: the corners of rounded
/// quads are its quarters, so their edges come out smooth without multisampling.
/// </summary>
internal static class CornerDisc
{
    /// <summary>RGBA pixels of a disc of <paramref name="radius"/> texels, filling a square of twice that side.</summary>
    public static byte[] Pixels(int radius)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(radius, 1);
        var side = radius * 2;
        var pixels = new byte[side * side * 4];
        pixels.AsSpan().Fill(255);
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                // The edge ramps over one texel around the circle, which is near enough to the texel's exact share.
                var distance = float.Hypot(x + 0.5f - radius, y + 0.5f - radius);
                var coverage = Math.Clamp(radius - distance + 0.5f, 0f, 1f);
                pixels[(((y * side) + x) * 4) + 3] = (byte)float.Round(coverage * 255);
            }
        }

        return pixels;
    }
}
