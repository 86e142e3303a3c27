/*
 * Draws a fill bar on a canvas for one frame and reads the resulting quads back from the display
 * list. Track and fill get different colours, which is how the test tells their quads apart.
 */
using Korvo.Testing;

namespace Korvo.Engine.Tests.Drawing;

public class FillBarTests : EngineTest
{
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void The_fill_covers_the_value_of_the_track_from_the_left(float value, float shown)
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<ScreenCanvas>().BlocksInput = false;
        var bar = new SceneObject("bar");
        bar.SetParent(canvas);
        var fill = bar.AddComponent<FillBar>();
        fill.Width = 800;
        fill.Height = 40;
        fill.TrackColor = "#000000ff";
        fill.FillColor = "#ff0000ff";
        fill.Value = value;
        Host.Step();

        // Values outside 0 to 1 read back clamped, and NaN reads back as 0.
        Assert.Equal(shown, fill.Value);
        var quads = Host.Display.Items.ToArray().Where(c => c.Kind == DrawKind.Quad).ToList();
        var track = Assert.Single(quads, q => q.Color == new Rgba(0, 0, 0, 255));
        var filled = quads.Where(q => q.Color == new Rgba(255, 0, 0, 255)).ToList();
        if (shown == 0)
        {
            // An empty bar must draw no fill quad at all, not one of zero width.
            Assert.Empty(filled);
            return;
        }

        var part = Assert.Single(filled).Rect;
        Assert.Equal((track.Rect.X, track.Rect.Y, track.Rect.Height), (part.X, part.Y, part.Height));
        // The width is compared with the drawn track, not with 800, so the check holds whatever
        // scale the canvas applies.
        Assert.Equal(track.Rect.Width * shown, part.Width, 3);
    }
}
