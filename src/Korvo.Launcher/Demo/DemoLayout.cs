using Korvo.Engine;

namespace Korvo.Launcher.Demo;

/// <summary>
/// Where the demo puts things and in which colours, for a given screen. Drawn for a 1080-unit-wide
/// phone and scaled to the device's width; the window test reads the same numbers to find them.
/// </summary>
public sealed class DemoLayout
{
    public const string TileText = "启动演示";

    public static readonly Rgba Background = Rgba.Parse("#1e2433");
    public static readonly Rgba Paper = Rgba.Parse("#f7f5f0");
    public static readonly Rgba Ink = Rgba.Parse("#2a3042");
    public static readonly Rgba Muted = Rgba.Parse("#9aa4bf");
    public static readonly Rgba Track = Rgba.Parse("#e3e6ee");
    public static readonly Rgba Teal = Rgba.Parse("#2ec4b6");
    public static readonly Rgba TealPressed = Rgba.Parse("#24a396");
    public static readonly IReadOnlyList<Rgba> TileColors =
        [Rgba.Parse("#ff6b5b"), Rgba.Parse("#ffb627"), Teal, Rgba.Parse("#7b6cf6")];

    private const float DesignWidth = 1080;

    public DemoLayout(DeviceProfile device)
    {
        Screen = new RectF(0, 0, device.ScreenWidth, device.ScreenHeight);
        Unit = device.ScreenWidth / DesignWidth;
        var top = device.SafeArea.Y;
        RectF At(float x, float y, float w, float h) => new(x * Unit, top + (y * Unit), w * Unit, h * Unit);

        Title = At(0, 130, 1080, 150);
        Tiles = [.. Enumerable.Range(0, 4).Select(i => At(126 + (i * 216), 320, 180, 180))];
        Subtitle = At(0, 540, 1080, 60);
        Icons = [.. Enumerable.Range(0, 3).Select(i => At(160 + (i * 280), 660, 200, 200))];
        Panel = At(90, 940, 900, 660);
        Heading = At(150, 1000, 780, 70);
        Paragraph = At(150, 1090, 780, 110);
        Outlined = At(150, 1225, 780, 70);
        ProgressTrack = At(150, 1340, 780, 36);
        Label = At(150, 1430, 780, 100);
        Button = At(290, 1650, 500, 140);
        Footer = new RectF(0, device.SafeArea.Bottom - (110 * Unit), device.ScreenWidth, 60 * Unit);
    }

    /// <summary>Device units per design unit.</summary>
    public float Unit { get; }

    public RectF Screen { get; }

    public RectF Title { get; }

    /// <summary>One rounded tile per character of <see cref="TileText"/>.</summary>
    public IReadOnlyList<RectF> Tiles { get; }

    /// <summary>The radius of the tiles' corners.</summary>
    public float TileRadius => 36 * Unit;

    public RectF Subtitle { get; }

    public IReadOnlyList<RectF> Icons { get; }

    public RectF Panel { get; }

    public RectF Heading { get; }

    public RectF Paragraph { get; }

    public RectF Outlined { get; }

    public RectF ProgressTrack { get; }

    public RectF Label { get; }

    public RectF Button { get; }

    public RectF Footer { get; }
}
