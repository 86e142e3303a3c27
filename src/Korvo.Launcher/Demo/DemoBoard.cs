/*
 * Draws the demo screen anew each time the world raises BuildingDisplay. Created loads the art and
 * subscribes Draw, and Destroyed takes the subscription back. Draw reads the current layout, the
 * click count and the engine time and emits the whole screen from them, so a change to any of
 * these shows at the next build without further notice.
 */
using Korvo.Engine;

namespace Korvo.Launcher.Demo;

/// <summary>
/// The scene of `--scene demo`: one screen that uses every kind of
/// display entry (quads with rounded corners, images, nine-slice panels, Chinese and Latin text,
/// bold and outlined text, a clip) and a button that changes a label.
/// </summary>
public sealed class DemoBoard : Behaviour
{
    public const string ScenePath = "Demo/Demo";
    public const string ButtonName = "demoBtn";
    public const string Font = "font1";
    public const string UnclickedText = "按钮还没有被点过";

    /// <summary>
    /// Split once so that Draw need not make strings. Draw indexes this array and TileColors by
    /// tile, so the text, the colours and the layout's tiles must keep the same count, now four.
    /// </summary>
    private static readonly string[] TileCharacters = [.. DemoLayout.TileText.Select(c => c.ToString())];

    private readonly DemoButton _button = new(ButtonName);
    private DemoLayout _layout = new(DeviceProfile.Current);
    /// <summary>
    /// Empty until Created has run; an entry may be null, and Draw then leaves its place blank.
    /// </summary>
    private Texture?[] _icons = [];
    private Texture? _panel;
    private Texture? _buttonArt;
    private int _clicks;

    /// <summary>The label under the progress bar; it counts the button's clicks.</summary>
    public string LabelText => _clicks == 0 ? UnclickedText : $"已点击 {_clicks} 次";

    public static void Register() => ComponentRegistry.Register<DemoBoard>();

    protected override void Created()
    {
        // The order fixes the places: icon i is drawn in the layout's rectangle i, and there are
        // three of those.
        _icons = [.. new[] { "sun", "diamond", "ring" }.Select(n => BuildResources.Load<Texture>($"Demo/icon-{n}"))];
        _panel = BuildResources.Load<Texture>("Demo/panel");
        _buttonArt = BuildResources.Load<Texture>("Demo/button");
        _button.Clicked += () =>
        {
            _clicks++;
            EngineLog.Log("Demo: " + LabelText);
        };
        Owner.World.BuildingDisplay += Draw;
    }

    protected override void Destroyed() => Owner.World.BuildingDisplay -= Draw;

    /// <summary>
    /// A layout computes its rectangles once, in its constructor, so a new screen size needs a new
    /// object.
    /// </summary>
    protected override void LayoutResized() => _layout = new DemoLayout(DeviceProfile.Current);

    /// <summary>
    /// Entries go from back to front: the background first, then each panel or tile before the text
    /// on it.
    /// </summary>
    private void Draw()
    {
        var d = Owner.World.Display;
        var l = _layout;
        // Font sizes are in design units and scaled here: on a screen 540 wide u is 0.5, and size
        // 120 becomes 60.
        var u = l.Unit;

        d.Quad(l.Screen, DemoLayout.Background);
        d.Text(l.Title, "Korvo", Font, 120 * u, Rgba.White, TextAlign.Center, TextVerticalAlign.Middle, bold: true);
        for (var i = 0; i < l.Tiles.Count; i++)
        {
            d.Quad(l.Tiles[i], DemoLayout.TileColors[i], cornerRadius: l.TileRadius);
            d.Text(l.Tiles[i], TileCharacters[i], Font, 120 * u, Rgba.White, TextAlign.Center, TextVerticalAlign.Middle);
        }

        d.Text(l.Subtitle, "Display list demo · 显示列表演示", Font, 40 * u, DemoLayout.Muted, TextAlign.Center, TextVerticalAlign.Middle);
        for (var i = 0; i < _icons.Length; i++)
        {
            if (_icons[i] is { } icon)
                d.Image(l.Icons[i], icon, Rgba.White);
        }

        if (_panel is not null)
            d.NineSlice(l.Panel, _panel, new Insets(32, 32, 32, 32), DemoLayout.Paper);
        d.Text(l.Heading, "中文与 Latin 混排", Font, 48 * u, DemoLayout.Ink, bold: true);
        d.Text(l.Paragraph, "资源更新、热更新代码、运行时服务。\nThe quick brown fox jumps over the lazy dog.", Font, 34 * u, DemoLayout.Ink);
        d.Text(l.Outlined, "描边文字 Outline", Font, 44 * u, Rgba.White, outline: 2 * u, outlineColor: DemoLayout.Ink);
        // The bar fills in five seconds and starts over: at 7 s, 7 × 0.2 = 1.4, which leaves 0.4,
        // or 40%.
        DrawProgress(d, l.ProgressTrack, (EngineTime.Time * 0.2f) % 1f, u);
        d.Text(l.Label, LabelText, Font, 40 * u, DemoLayout.Ink, TextAlign.Center, TextVerticalAlign.Middle);

        // The one entry that names the button as its target; the caption below is plain text.
        if (_buttonArt is not null)
            d.NineSlice(l.Button, _buttonArt, new Insets(24, 24, 24, 24), _button.Pressed ? DemoLayout.TealPressed : DemoLayout.Teal, target: _button);
        d.Text(l.Button, "点击我 Click me", Font, 48 * u, Rgba.White, TextAlign.Center, TextVerticalAlign.Middle, bold: true);

        var device = DeviceProfile.Current;
        d.Text(l.Footer, $"Korvo · {device.ScreenWidth}×{device.ScreenHeight} · {device.DeviceModel}", Font, 30 * u, DemoLayout.Muted, TextAlign.Center, TextVerticalAlign.Middle);
    }

    /// <summary>A rounded bar filled to <paramref name="progress"/>: the fill is the full bar, clipped.</summary>
    private static void DrawProgress(DisplayList d, RectF track, float progress, float u)
    {
        var radius = track.Height / 2;
        d.Quad(track, DemoLayout.Track, radius);
        // Clipping a full-width bar keeps its left end round at any progress, where a narrowed
        // quad would change shape. A track 780 wide at 0.4 shows its first 312.
        d.PushClip(track with { Width = track.Width * progress });
        d.Quad(track, DemoLayout.Teal, radius);
        // Must come before the percentage, which stands below the track and would otherwise be cut
        // off.
        d.PopClip();
        // The cast drops the fraction, so 0.999 shows as 99%.
        d.Text(track with { Y = track.Bottom + (10 * u) }, $"{(int)(progress * 100)}%", Font, 30 * u, DemoLayout.Muted, TextAlign.Right);
    }
}
