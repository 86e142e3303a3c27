namespace Korvo.Engine;

/// <summary>Text of the built-in UI, wrapped to its width and laid out once per change.</summary>
public sealed class TextLabel : ScreenElement
{
    private readonly List<string> _lines = [];
    private string _text = string.Empty;
    private HexColor _color = new("#000000ff");
    private (string Text, string Font, float Size, float Width)? _laidOutFor;

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    public string Font { get; set; } = "font1";

    public float FontSize { get; set; } = 40;

    public string Color
    {
        get => _color.Text;
        set => _color = new(value);
    }

    public TextAlign Align { get; set; } = TextAlign.Center;

    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Middle;

    public float LineSpacing { get; set; } = 1.3f;

    /// <summary>The lines as last laid out (for tests and tools).</summary>
    public IReadOnlyList<string> Lines => _lines;

    internal override void Draw(DisplayList display, RectF rect, float scale)
    {
        // A change of font or size re-wraps the text just as a change of text or width does.
        var layout = (_text, Font, FontSize, Width);
        if (_laidOutFor != layout)
        {
            _lines.Clear();
            TextLines.Break(_text, Font, FontSize, Width, _lines);
            _laidOutFor = layout;
        }

        var lineHeight = FontSize * LineSpacing * scale;
        var total = lineHeight * _lines.Count;
        var y = VerticalAlign switch
        {
            TextVerticalAlign.Top => rect.Y,
            TextVerticalAlign.Bottom => rect.Bottom - total,
            _ => rect.Y + ((rect.Height - total) / 2),
        };
        for (var i = 0; i < _lines.Count; i++)
        {
            display.Text(new RectF(rect.X, y, rect.Width, lineHeight), _lines[i], Font, FontSize * scale, _color.Value, Align, TextVerticalAlign.Middle);
            y += lineHeight;
        }
    }
}
