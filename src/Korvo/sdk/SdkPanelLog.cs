using Korvo.Engine;
using Korvo.Plume;

namespace VellSDK;

/// <summary>
/// The panel's on-screen log: one wrapped text per line inside a scrolling label, the newest at the
/// bottom. It follows new lines while the reader is at the bottom and keeps the last <see cref="MaxLines"/>.
/// Step numbers stand out and errors are red; the texts are the log file's.
/// </summary>
public sealed class SdkPanelLog
{
    public enum Kind
    {
        Plain,
        Step,
        Error,
    }

    public const int MaxLines = 200;

    private const float FontSize = 30;
    private const float LineGap = 6;

    private static readonly Rgba Ink = Rgba.Parse("#5a3b1f");
    private static readonly Rgba StepInk = Rgba.Parse("#d9731a");
    private static readonly Rgba ErrorInk = Rgba.Parse("#c0392b");

    private readonly UiComponent _view;
    private readonly UiScrollPane _pane;

    /// <exception cref="UiLibraryException">The view does not scroll.</exception>
    public SdkPanelLog(UiComponent view)
    {
        _view = view;
        _pane = view.ScrollPane ?? throw new UiLibraryException($"SDK panel: the log '{view.Name}' has no scroll pane.");
    }

    /// <summary>The lines on screen, oldest first.</summary>
    public IEnumerable<string> Lines => _view.Children.OfType<UiText>().Select(t => t.Text);

    public UiScrollPane Pane => _pane;

    public void Add(string line, Kind kind = Kind.Plain)
    {
        var following = _pane.ScrollY >= _pane.MaxScrollY - 1;
        var children = _view.Children;
        if (children.Count >= MaxLines)
            Drop(children[0]);
        var y = children.Count == 0 ? 0 : children[^1].Y + children[^1].Height + LineGap;
        var text = new UiText
        {
            Name = "line",
            FontSize = FontSize,
            Color = kind switch { Kind.Step => StepInk, Kind.Error => ErrorInk, _ => Ink },
            Bold = kind == Kind.Step,
            Touchable = false,
        };
        text.SetPosition(0, y);
        text.SetSize(_view.Width, 0);
        text.Sizing = UiTextSizing.Height;
        text.Text = line;
        _view.AddChild(text);
        if (following)
            _pane.ScrollToBottom();
    }

    /// <summary>Removes the oldest line and moves the rest up into its place.</summary>
    private void Drop(UiObject oldest)
    {
        var shift = _view.Children.Count > 1 ? _view.Children[1].Y : 0;
        _view.RemoveChild(oldest, dispose: true);
        foreach (var c in _view.Children)
            c.Y -= shift;
        _pane.ScrollY -= shift;
    }
}
