using Korvo.Engine;
using Korvo.Engine.Desktop;

namespace Korvo.Engine.Desktop.Tests;

public sealed class LetterboxTests
{
    [Theory]
    [InlineData(540, 1080, 1080, 2160, 0.5f, 0, 0)] // same shape: no bars
    [InlineData(800, 1080, 1080, 2160, 0.5f, 130, 0)] // too wide: bars left and right
    [InlineData(540, 1500, 1080, 2160, 0.5f, 0, 210)] // too tall: bars above and below
    [InlineData(2160, 4320, 1080, 2160, 2f, 0, 0)] // larger than the device
    public void Fit_scales_uniformly_and_centres(int windowW, int windowH, int deviceW, int deviceH, float scale, float offsetX, float offsetY)
    {
        var box = Letterbox.Fit(windowW, windowH, deviceW, deviceH);

        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(offsetX, box.OffsetX, 3);
        Assert.Equal(offsetY, box.OffsetY, 3);
    }

    [Fact]
    public void Window_and_device_positions_map_back_and_forth()
    {
        var box = Letterbox.Fit(800, 1080, 1080, 2160);
        var rect = box.ToWindow(new RectF(100, 200, 300, 400));

        Assert.Equal(new RectF(180, 100, 150, 200), rect);
        Assert.Equal((100f, 200f), box.ToDevice(rect.X, rect.Y));
    }

    [Fact]
    public void A_minimised_window_maps_no_pointer_position()
    {
        var box = Letterbox.Fit(0, 0, 1080, 2160);

        var (x, y) = box.ToDevice(10, 10);

        Assert.True(float.IsNaN(x) && float.IsNaN(y));
    }

    [Theory]
    [InlineData(1080, 2160, 1920, 1080, 486, 972)] // a landscape desktop: height decides
    [InlineData(1080, 2160, 3840, 4320, 1080, 2160)] // room to spare: never larger than the device
    [InlineData(1125, 2436, 1280, 1024, 426, 922)] // a tall phone on a small monitor
    [InlineData(1080, 1920, 600, 4000, 540, 960)] // a narrow monitor: width decides
    public void First_window_fits_in_nine_tenths_of_the_monitor_with_the_device_shape(int deviceW, int deviceH, int monitorW, int monitorH, int width, int height)
    {
        var size = Letterbox.WindowFor(deviceW, deviceH, monitorW, monitorH);

        Assert.Equal((width, height), size);
    }
}
