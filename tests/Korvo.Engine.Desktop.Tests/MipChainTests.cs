using Korvo.Engine.Desktop;

namespace Korvo.Engine.Desktop.Tests;

public sealed class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(1024, 512, 11)]
    [InlineData(1080, 2160, 12)] // 1080 x 2160, 540 x 1080, … 4 x 8, 2 x 4, 1 x 2, 1 x 1
    public void Levels_halve_down_to_one_pixel_and_follow_each_other(int width, int height, int levels)
    {
        var pixels = MipChain.Build(new byte[width * height * 4], width, height);

        var expected = 0;
        for (var (w, h, i) = (width, height, 0); i < levels; (w, h, i) = (Math.Max(1, w / 2), Math.Max(1, h / 2), i + 1))
            expected += w * h * 4;
        Assert.Equal(levels, MipChain.Levels(width, height));
        Assert.Equal(expected, pixels.Length);
    }

    // Red and alpha carry the case; green and blue stay 0 and 255, so a carry between the bytes of a texel shows.
    [Theory]
    [InlineData(new byte[] { 0, 1, 0, 0 }, 1)] // pairs across, then down, each rounded half up: a plain average of four gives 0
    [InlineData(new byte[] { 255, 255, 255, 254 }, 255)]
    [InlineData(new byte[] { 10, 30, 50, 70 }, 40)]
    [InlineData(new byte[] { 1, 0, 0, 0 }, 1)]
    public void Two_by_two_texels_average_as_the_GL_blit_does_in_each_channel_apart(byte[] texels, byte expected)
    {
        var image = texels.SelectMany(t => new byte[] { t, 0, 255, t }).ToArray();

        var pixels = MipChain.Build(image, 2, 2);

        Assert.Equal([expected, 0, 255, expected], pixels[16..]);
    }

    [Fact]
    public void An_odd_size_samples_at_the_centre_of_each_smaller_texel()
    {
        // 3 x 1: the one texel of the next level lies on the middle one.
        byte[] row = [10, 100, 200, 255, 20, 110, 210, 255, 30, 120, 220, 255];

        var pixels = MipChain.Build(row, 3, 1);

        Assert.Equal([20, 110, 210, 255], pixels[12..]);
    }

    [Theory]
    [InlineData(135, 67)] // odd: every level samples
    [InlineData(64, 32)] // even: every level halves
    public void A_flat_colour_stays_exactly_flat_on_every_level(int width, int height)
    {
        byte[] colour = [7, 128, 250, 33];
        var image = new byte[width * height * 4];
        for (var i = 0; i < image.Length; i++)
            image[i] = colour[i % 4];

        var pixels = MipChain.Build(image, width, height);

        for (var i = 0; i < pixels.Length; i++)
            Assert.True(pixels[i] == colour[i % 4], $"byte {i} is {pixels[i]}, not {colour[i % 4]}");
    }
}
