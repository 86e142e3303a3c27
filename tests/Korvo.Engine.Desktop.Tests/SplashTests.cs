/*
 * Follows one splash through three states of the world's display list: empty, drawn to, and
 * emptied again. The order of the steps matters, because the splash has to remember that the world
 * has drawn.
 */
using Korvo.Engine.Desktop;

namespace Korvo.Engine.Desktop.Tests;

public sealed class SplashTests
{
    [Fact]
    public void The_title_shows_until_the_world_first_draws_and_not_again_when_the_world_empties()
    {
        var device = DeviceProfile.Known[2];
        var splash = new Splash("Star Saga", device);
        var world = new DisplayList();

        var first = splash.Over(world);
        var title = Assert.Single(first.Items.ToArray());
        Assert.Equal(("Star Saga", DrawKind.Text), (title.Text, title.Kind));
        Assert.Equal(new RectF(0, 0, device.ScreenWidth, device.ScreenHeight), title.Rect);
        Assert.Equal((TextAlign.Center, TextVerticalAlign.Middle), (title.Align, title.VerticalAlign));

        world.Quad(new RectF(0, 0, 10, 10), Rgba.White);
        // The same instance must come back, with no title added and no copy made.
        Assert.Same(world, splash.Over(world));

        // A scene that draws nothing for a frame later on shows its own empty screen, not the title.
        world.Clear();
        Assert.Same(world, splash.Over(world));
    }
}
