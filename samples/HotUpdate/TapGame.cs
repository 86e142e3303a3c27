using System.Globalization;
using Korvo.Core;
using Korvo.Engine;

/// <summary>
/// Tap the target: it stands on one of the spots of the package's raw file and moves on to the next
/// when it is tapped (one point) or left alone for a while. Drawn into the engine's display list.
/// </summary>
public sealed class TapGame : IPointerTarget
{
    public const string TargetName = "target";
    private const string Font = "font1";
    private const float DesignWidth = 1080f;

    private static readonly Rgba Background = new(24, 32, 48);
    private static readonly Rgba Ink = new(236, 240, 246);
    private static readonly Rgba Muted = new(150, 162, 184);
    private static readonly Rgba TargetColor = new(240, 96, 72);
    private static readonly Rgba TargetPressed = new(200, 70, 52);

    private readonly GameSettings _settings;
    private readonly (byte X, byte Y)[] _spots;
    private World? _world;
    private float _shownFor;
    private bool _pressed;

    /// <param name="spots">Pairs of bytes, x then y, each 0 (left, top) to 255 (right, bottom) of the play area.</param>
    public TapGame(GameSettings settings, byte[] spots)
    {
        if (spots.Length < 2 || spots.Length % 2 != 0)
            throw new InvalidDataException("HotUpdate: the spots file must hold pairs of bytes, at least one pair");
        _settings = settings;
        _spots = [.. Enumerable.Range(0, spots.Length / 2).Select(i => (spots[2 * i], spots[(2 * i) + 1]))];
    }

    public int Score { get; private set; }

    /// <summary>Index of the spot the target stands on.</summary>
    public int Spot { get; private set; }

    public string PointerName => TargetName;

    public string ScoreText => string.Format(CultureInfo.InvariantCulture, _settings.scoreFormat, Score);

    public void Show(World world)
    {
        _world = world;
        world.BuildingDisplay += Draw;
    }

    public void Hide()
    {
        if (_world is not null)
            _world.BuildingDisplay -= Draw;
        _world = null;
    }

    /// <summary>Called once per frame by the game's update item.</summary>
    public void Advance(float deltaTime)
    {
        _shownFor += deltaTime;
        if (_shownFor >= _settings.moveSeconds)
            MoveOn();
    }

    /// <summary>Where the target is drawn on a screen of the given size.</summary>
    public RectF TargetRect(float width, float height)
    {
        var size = _settings.targetSize * width / DesignWidth;
        var (x, y) = _spots[Spot];
        var left = 0.05f * width;
        var top = 0.25f * height;
        var spanX = (0.9f * width) - size;
        var spanY = (0.68f * height) - size;
        return new RectF(left + (spanX * x / 255f), top + (spanY * y / 255f), size, size);
    }

    public void PointerDown(in PointerEvent e) => _pressed = true;

    public void PointerMove(in PointerEvent e)
    {
    }

    public void PointerUp(in PointerEvent e, bool click)
    {
        _pressed = false;
        if (!click)
            return;
        Score++;
        Log.Print("HotUpdate " + ScoreText);
        MoveOn();
    }

    private void MoveOn()
    {
        Spot = (Spot + 1) % _spots.Length;
        _shownFor = 0;
    }

    private void Draw()
    {
        var d = _world!.Display;
        var device = DeviceProfile.Current;
        float w = device.ScreenWidth, h = device.ScreenHeight;
        var u = w / DesignWidth;
        d.Quad(new RectF(0, 0, w, h), Background);
        d.Text(new RectF(0, 0.06f * h, w, 0.08f * h), _settings.title, Font, 96 * u, Ink, TextAlign.Center, TextVerticalAlign.Middle, bold: true);
        d.Text(new RectF(0, 0.14f * h, w, 0.06f * h), ScoreText, Font, 64 * u, Ink, TextAlign.Center, TextVerticalAlign.Middle);
        d.Text(new RectF(0, 0.2f * h, w, 0.04f * h), _settings.hint, Font, 36 * u, Muted, TextAlign.Center, TextVerticalAlign.Middle);
        var target = TargetRect(w, h);
        d.Quad(target, _pressed ? TargetPressed : TargetColor, cornerRadius: target.Width / 2, target: this);
        d.Text(new RectF(0, 0.94f * h, w, 0.04f * h), "HotUpdate " + Main.Version, Font, 30 * u, Muted, TextAlign.Center, TextVerticalAlign.Middle);
    }
}
