using Korvo.Engine;
using Korvo.Launcher.Demo;

namespace Korvo.Launcher.Tests;

/// <summary>The real launcher in a real window: its screenshot shows the demo where the layout puts it.</summary>
public sealed class DemoWindowTests(DemoWindowRun window) : IClassFixture<DemoWindowRun>
{
    private const int Tolerance = 8;

    /// <summary>Points (device units) that lie on one flat colour of the demo, clear of text and edges.</summary>
    private static readonly Dictionary<string, Func<DemoLayout, (float X, float Y, Rgba Colour)>> FlatColours = new()
    {
        ["background"] = l => (40, 40, DemoLayout.Background),
        ["tile 1"] = l => Tile(l, 0),
        ["tile 2"] = l => Tile(l, 1),
        ["tile 3"] = l => Tile(l, 2),
        ["tile 4"] = l => Tile(l, 3),
        ["nine-slice panel"] = l => (l.Panel.X + (40 * l.Unit), l.Panel.Y + (l.Panel.Height / 2), DemoLayout.Paper),
        ["nine-slice button"] = l => (l.Button.X + (30 * l.Unit), l.Button.Y + (l.Button.Height / 2), DemoLayout.Teal),
        ["progress track end"] = l => (l.ProgressTrack.Right - (40 * l.Unit), l.ProgressTrack.Y + (l.ProgressTrack.Height / 2), DemoLayout.Track),
        ["image: ring"] = l => (l.Icons[2].X + (l.Icons[2].Width / 2), l.Icons[2].Y + (25 * l.Unit), new Rgba(255, 107, 91)),
    };

    public static TheoryData<string> Places => [.. FlatColours.Keys];

    [Fact]
    public void The_window_has_the_device_shape_and_shows_a_picture()
    {
        var shot = window.Shot;

        Assert.InRange(shot.Width / (double)shot.Height, 0.49, 0.51);
        Assert.InRange(shot.Height, 300, DeviceProfile.Known[0].ScreenHeight);
        Assert.True(shot.DistinctColours() > 300, $"only {shot.DistinctColours()} colours: the window is (nearly) blank");
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void Demo_colours_are_where_the_layout_puts_them(string place)
    {
        var (x, y, expected) = FlatColours[place](window.Layout);
        var at = window.Box.ToWindow(new RectF(x, y, 0, 0));

        var seen = window.Shot.At(at.X, at.Y);

        Assert.True(Picture.Near(seen, expected, Tolerance), $"{place}: expected {expected} at ({at.X:0}, {at.Y:0}), the window shows {seen}");
    }

    [Fact]
    public void A_rounded_corner_follows_its_curve_and_blends_into_the_background()
    {
        var shot = window.Shot;
        var tile = window.Box.ToWindow(window.Layout.Tiles[0]);
        var radius = window.Layout.TileRadius * window.Box.Scale;
        var (tileColour, background) = (DemoLayout.TileColors[0], DemoLayout.Background);

        // The corner's square, against the circle the corner lies on (window pixels); the glyph stays further in.
        var blended = 0;
        for (var y = (int)tile.Y; y < (int)(tile.Y + radius); y++)
        {
            for (var x = (int)tile.X; x < (int)(tile.X + radius); x++)
            {
                var seen = shot.At(x, y);
                var distance = float.Hypot(x + 0.5f - (tile.X + radius), y + 0.5f - (tile.Y + radius));
                if (distance > radius + 1.5f)
                    Assert.True(Picture.Near(seen, background, Tolerance), $"({x}, {y}) outside the curve shows {seen}");
                else if (distance > radius - 4 && distance < radius - 1.5f)
                    Assert.True(Picture.Near(seen, tileColour, Tolerance), $"({x}, {y}) inside the curve shows {seen}");
                else if (distance >= radius - 1.5f && !Picture.Near(seen, background, Tolerance) && !Picture.Near(seen, tileColour, Tolerance))
                    blended++;
            }
        }

        // A stepped edge has no pixel between the two colours; a smooth one about one for each pixel along the curve.
        Assert.True(blended >= radius / 2, $"{blended} pixels blend along a corner of radius {radius:0.0} px: the edge is stepped");
    }

    [Fact]
    public void Every_tile_shows_its_own_Chinese_glyph_not_an_empty_box()
    {
        var layout = window.Layout;
        var maps = new List<bool[]>();
        foreach (var tile in layout.Tiles)
        {
            var inner = new RectF(tile.X + (tile.Width * 0.15f), tile.Y + (tile.Height * 0.15f), tile.Width * 0.7f, tile.Height * 0.7f);
            var (cells, share) = window.Shot.InkMap(window.Box.ToWindow(inner), 12, IsWhiteInk);
            Assert.InRange(share, 0.05, 0.7);
            maps.Add(cells);
        }

        // Missing glyphs all draw the same box or question mark; four real characters differ.
        for (var a = 0; a < maps.Count; a++)
        {
            for (var b = a + 1; b < maps.Count; b++)
            {
                var differing = maps[a].Zip(maps[b]).Count(p => p.First != p.Second);
                Assert.True(differing >= 12, $"tiles '{DemoLayout.TileText[a]}' and '{DemoLayout.TileText[b]}' look alike ({differing} of 144 cells differ)");
            }
        }
    }

    [Fact]
    public void Latin_title_and_mixed_paragraph_leave_ink_in_their_boxes()
    {
        var layout = window.Layout;

        var (_, title) = window.Shot.InkMap(window.Box.ToWindow(layout.Title), 8, IsWhiteInk);
        var (_, paragraph) = window.Shot.InkMap(window.Box.ToWindow(layout.Paragraph), 8, c => Math.Max(c.R, Math.Max(c.G, c.B)) < 140);

        Assert.InRange(title, 0.03, 0.6);
        Assert.InRange(paragraph, 0.03, 0.6);
    }

    [Fact]
    public void Fonts_are_rasterised_once_per_size_not_once_per_frame()
    {
        Assert.True(window.Run.ExitCode == 0, window.Run.ToString());

        // The demo draws six font sizes; its texts change every frame, but with characters already seen.
        Assert.InRange(window.FontRasterisations(), 1, 10);
    }

    [Fact]
    public void The_console_holds_the_logs_lines_only_not_the_sound_librarys()
    {
        Assert.True(window.Run.ExitCode == 0, window.Run.ToString());

        // On a machine without a sound card the device search prints a dozen or more of them unless kept off.
        Assert.DoesNotContain("ALSA lib", window.Run.Stdout + window.Run.Stderr, StringComparison.Ordinal);
        Assert.All((window.Run.Stdout + window.Run.Stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries),
            line => Assert.Matches(@"^\[(Log|Warning|Error|Exception)\] ", line));
    }

    private static bool IsWhiteInk(Rgba c) => Math.Min(c.R, Math.Min(c.G, c.B)) > 200;

    private static (float, float, Rgba) Tile(DemoLayout l, int i) =>
        (l.Tiles[i].X + (14 * l.Unit), l.Tiles[i].Y + (l.Tiles[i].Height / 2), DemoLayout.TileColors[i]);
}
