using System.Globalization;
using Korvo.Core;
using Korvo.Engine;
using Korvo.Plume;

/// <summary>
/// Tap the target: it stands on one of the spots of the package's raw file and moves on to the next
/// when it is tapped (one point) or left alone for a while. Built from the UI toolkit's objects on the
/// base layer of the UI root. Later versions of the module add their parts through the partial hooks below.
/// </summary>
public sealed partial class TapGame
{
    public const string TargetName = "target";
    private const string Font = "font1";
    private const float DesignWidth = 1080f;

    private static readonly Rgba Background = new(24, 32, 48);
    private static readonly Rgba Ink = new(236, 240, 246);
    private static readonly Rgba Muted = new(150, 162, 184);
    private static readonly Rgba TargetColor = new(240, 96, 72);

    private readonly GameSettings _settings;
    private readonly (byte X, byte Y)[] _spots;
    private readonly UiComponent _view = new() { Name = "tapGame" };
    private readonly UiText _score;
    private readonly UiButton _target = new() { Name = TargetName };
    private float _shownFor;
    private int? _shownScore;

    /// <param name="spots">Pairs of bytes, x then y, each 0 (left, top) to 255 (right, bottom) of the play area.</param>
    /// <param name="score">The score to go on from (a swapped-in copy's).</param>
    public TapGame(GameSettings settings, byte[] spots, int score = 0)
    {
        if (spots.Length < 2 || spots.Length % 2 != 0)
            throw new InvalidDataException("HotUpdate: the spots file must hold pairs of bytes, at least one pair");
        _settings = settings;
        Score = score;
        _spots = [.. Enumerable.Range(0, spots.Length / 2).Select(i => (spots[2 * i], spots[(2 * i) + 1]))];
        _score = new UiText { Name = "score" };
        _target.Clicked += Hit;
    }

    public int Score { get; private set; }

    /// <summary>Index of the spot the target stands on.</summary>
    public int Spot { get; private set; }

    public string ScoreText => string.Format(CultureInfo.InvariantCulture, _settings.scoreFormat, Score);

    public void Show(UiRoot root)
    {
        float w = root.Width, h = root.Height;
        var u = w / DesignWidth;
        _view.SetSize(w, h);
        _view.AddChild(new UiGraph { Name = "background", Color = Background, Touchable = false }).SetSize(w, h);
        Line(_view.AddChild(new UiText { Name = "title", Text = _settings.title, FontSize = 96 * u, Bold = true, Color = Ink }), 0.06f * h, 0.08f * h, w);
        Line(_view.AddChild(_score), 0.14f * h, 0.06f * h, w);
        _score.FontSize = 64 * u;
        _score.Color = Ink;
        Line(_view.AddChild(new UiText { Name = "hint", Text = _settings.hint, FontSize = 36 * u, Color = Muted }), 0.2f * h, 0.04f * h, w);
        Line(_view.AddChild(new UiText { Name = "version", Text = "HotUpdate " + Main.Version, FontSize = 30 * u, Color = Muted }), 0.94f * h, 0.04f * h, w);

        var size = _settings.targetSize * u;
        _target.SetSize(size, size);
        _target.AddChild(new UiGraph { Name = "disc", Color = TargetColor, CornerRadius = size / 2 }).SetSize(size, size);
        _view.AddChild(_target);
        Shown(u);
        root.AddChild(_view);
        Place();
    }

    public void Hide()
    {
        if (!_view.IsDisposed)
            _view.Dispose();
    }

    /// <summary>Called once per frame by the game's update item.</summary>
    public void Advance(float elapsed)
    {
        _shownFor += elapsed;
        if (_shownFor >= _settings.moveSeconds)
            MoveOn();
        Advanced(elapsed);
    }

    // Hooks for what a later version adds to the game; without a body they compile to nothing.
    partial void Shown(float unit);

    partial void Advanced(float elapsed);

    private void Hit()
    {
        Score++;
        Log.Print("HotUpdate " + ScoreText);
        MoveOn();
    }

    private void MoveOn()
    {
        Spot = (Spot + 1) % _spots.Length;
        _shownFor = 0;
        Place();
    }

    // The play area spans the middle of the screen; a spot is the target's top-left corner within it.
    private void Place()
    {
        // The text is made again only when the score changed: a move alone allocates nothing.
        if (_shownScore != Score)
        {
            _shownScore = Score;
            _score.Text = ScoreText;
        }

        float w = _view.Width, h = _view.Height, size = _target.Width;
        var (x, y) = _spots[Spot];
        _target.SetPosition((0.05f * w) + (((0.9f * w) - size) * x / 255f), (0.25f * h) + (((0.68f * h) - size) * y / 255f));
    }

    private static void Line(UiText text, float top, float height, float width)
    {
        text.Font = Font;
        text.Align = TextAlign.Center;
        text.VerticalAlign = TextVerticalAlign.Middle;
        text.SetPosition(0, top);
        text.SetSize(width, height);
    }
}
