using Korvo.Engine.Desktop;

namespace Korvo.Engine.Desktop.Tests;

public sealed class CornerDiscTests
{
    [Theory]
    [InlineData(1, 0.25)]
    [InlineData(2, 0.06)]
    [InlineData(7, 0.01)]
    [InlineData(24, 0.005)]
    [InlineData(128, 0.001)]
    public void A_white_disc_covers_its_area_the_same_in_every_quarter(int radius, double tolerance)
    {
        var side = radius * 2;
        var pixels = CornerDisc.Pixels(radius);
        var alpha = Alpha(pixels, side);

        // White everywhere, the edge included: the quad's colour tints it, and a dark rim would show.
        Assert.All(pixels.Where((_, i) => i % 4 != 3), b => Assert.Equal(255, b));

        var covered = 0.0;
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                covered += alpha[x, y] / 255.0;
                // Mirrored across and down: each corner of a quad shows the same curve.
                Assert.Equal(alpha[x, y], alpha[side - 1 - x, y]);
                Assert.Equal(alpha[x, y], alpha[x, side - 1 - y]);
            }
        }

        Assert.InRange(covered / (Math.PI * radius * radius), 1 - tolerance, 1 + tolerance);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(24)]
    [InlineData(128)]
    public void The_edge_is_smooth_but_only_about_a_texel_wide(int radius)
    {
        var side = radius * 2;
        var alpha = Alpha(CornerDisc.Pixels(radius), side);

        // A hard edge has no texel between empty and full; a blurred one has a band several texels wide around the circle.
        var partial = 0;
        foreach (var a in alpha)
            partial += a is > 0 and < 255 ? 1 : 0;
        Assert.InRange(partial / (2 * Math.PI * radius), 0.7, 1.3);
        Assert.Equal(0, alpha[0, 0]);
        Assert.Equal(255, alpha[radius, radius]);

        // From the rim to the centre coverage only grows, along the diagonal as along the middle row.
        int[] diagonal = [.. Enumerable.Range(0, radius).Select(i => (int)alpha[i, i])];
        int[] middle = [.. Enumerable.Range(0, radius).Select(i => (int)alpha[i, radius])];
        Assert.Equal(diagonal.Order(), diagonal);
        Assert.Equal(middle.Order(), middle);
    }

    private static byte[,] Alpha(byte[] pixels, int side)
    {
        Assert.Equal(side * side * 4, pixels.Length);
        var alpha = new byte[side, side];
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
                alpha[x, y] = pixels[(((y * side) + x) * 4) + 3];
        }

        return alpha;
    }
}
