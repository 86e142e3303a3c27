/*
 * Holds a template and the text shown from it, and breaks the shown text into lines. Setters that
 * affect the layout call Invalidate, which lays out at once. Width, Height, Lines and Draw also
 * call Layout first, which returns early unless something is dirty or the base width has changed
 * since the last run. Layout may resize the object itself, depending on Sizing, so code inside it
 * reads base.Width and base.Height to avoid calling itself.
 */
using System.Text;
using Korvo.Engine;

namespace Korvo.Plume;

/// <summary>
/// A text field. It lays its lines out when its text, font, size or width changes, never while drawing.
/// With <see cref="UsesVariables"/> the text is a template whose "{name}" parts are replaced by
/// <see cref="SetVariable"/> values once <see cref="ApplyVariables"/> is called.
/// </summary>
public sealed class UiText : UiObject
{
    private readonly List<string> _lines = [];
    private readonly Dictionary<string, string> _variables = new(StringComparer.Ordinal);
    private string _template = string.Empty;
    private string _shown = string.Empty;
    private string? _font;
    private float _fontSize = 32;
    private float _lineSpacing = 1.25f;
    private UiTextSizing _sizing;
    private bool _dirty = true;
    /// <summary>
    /// The base width the current lines were made for; a different one makes the next Layout break
    /// them again.
    /// </summary>
    private float _laidOutWidth = -1;

    public string Text
    {
        get => _template;
        set
        {
            value ??= string.Empty;
            // With variables on, the same template must still be processed, because the values
            // behind it may have changed.
            if (!UsesVariables && string.Equals(value, _template, StringComparison.Ordinal) && !_dirty)
                return;
            _template = value;
            _shown = UsesVariables ? Substitute(_template) : _template;
            Invalidate();
        }
    }

    /// <summary>The text as drawn, after template variables.</summary>
    public string ShownText => _shown;

    /// <summary>Font name; null means <see cref="UiSettings.DefaultFont"/>.</summary>
    public string? Font
    {
        get => _font;
        set
        {
            _font = value;
            Invalidate();
        }
    }

    public float FontSize
    {
        get => _fontSize;
        set
        {
            _fontSize = value;
            Invalidate();
        }
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set
        {
            _lineSpacing = value;
            Invalidate();
        }
    }

    public UiTextSizing Sizing
    {
        get => _sizing;
        set
        {
            _sizing = value;
            Invalidate();
        }
    }

    public Rgba Color { get; set; } = Rgba.Black;

    public TextAlign Align { get; set; } = TextAlign.Left;

    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Top;

    /// <summary>Drawn bold where the font allows it (<see cref="UiFont.CustomBold"/>).</summary>
    public bool Bold { get; set; }

    public float Outline { get; set; }

    public Rgba OutlineColor { get; set; } = Rgba.Black;

    public bool UsesVariables { get; set; }

    public override float Width
    {
        get
        {
            Layout();
            return base.Width;
        }
    }

    public override float Height
    {
        get
        {
            Layout();
            return base.Height;
        }
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            Layout();
            return _lines;
        }
    }

    public string ResolvedFont => string.IsNullOrEmpty(_font) ? UiSettings.DefaultFont : _font;

    /// <summary>
    /// Only stores the value; the shown text changes at the next ApplyVariables or Text assignment.
    /// </summary>
    public UiText SetVariable(string name, string value)
    {
        _variables[name] = value;
        return this;
    }

    /// <summary>Redraws the template with the current variables.</summary>
    public void ApplyVariables()
    {
        UsesVariables = true;
        // Assigning the template to itself runs the substitution, as the flag set above turns off
        // the setter's equality shortcut.
        Text = _template;
    }

    protected override void Draw(UiDrawContext ctx, in UiTransform t, in UiPaint paint)
    {
        Layout();
        var lineHeight = _fontSize * _lineSpacing;
        var total = lineHeight * _lines.Count;
        var height = base.Height;
        // Text taller than the field starts above its top unless aligned to the top: 120 of lines
        // in a height of 100 starts at -20 for bottom and -10 for middle.
        var y = VerticalAlign switch
        {
            TextVerticalAlign.Top => 0f,
            TextVerticalAlign.Bottom => height - total,
            _ => (height - total) / 2,
        };
        var font = ResolvedFont;
        var bold = Bold && UiFonts.Get(font).CustomBold;
        var size = _fontSize * t.ScaleY;
        var outline = Outline * t.ScaleY;
        for (var i = 0; i < _lines.Count; i++)
        {
            ctx.Text(t.Map(0, y, base.Width, lineHeight), _lines[i], font, size, Color, Align, bold, outline, OutlineColor, paint);
            y += lineHeight;
        }
    }

    private void Invalidate()
    {
        _dirty = true;
        Layout();
    }

    private void Layout()
    {
        if (!_dirty && _laidOutWidth == base.Width)
            return;
        // Cleared before SetSize below, so that a size read during that call does not start
        // another layout.
        _dirty = false;
        var font = ResolvedFont;
        _lines.Clear();
        // Zero stands for no wrapping; the width is then taken from the longest line.
        var wrapAt = _sizing == UiTextSizing.Both ? 0 : base.Width;
        // Empty text leaves no lines, so a height that follows the text becomes 0.
        if (_shown.Length > 0)
            TextLines.Break(_shown, font, _fontSize, wrapAt, _lines);
        var lineHeight = _fontSize * _lineSpacing;
        var w = base.Width;
        var h = base.Height;
        if (_sizing == UiTextSizing.Both)
        {
            w = 0;
            foreach (var line in _lines)
                w = Math.Max(w, TextMetrics.Width(line, font, _fontSize));
        }

        // With font size 32 and spacing 1.25 a line is 40 high, so three lines give 120.
        if (_sizing != UiTextSizing.None)
            h = lineHeight * _lines.Count;
        // Set before SetSize so that reads during the call already match the new width, and again
        // afterwards from the width the object really has.
        _laidOutWidth = w;
        SetSize(w, h);
        _laidOutWidth = base.Width;
    }

    /// <summary>
    /// Replaces each "{name}" in a single pass, so braces inside a value are not expanded. With
    /// name set to Ann, "Hi {name}!" copies "Hi ", adds "Ann", continues after the brace and ends
    /// as "Hi Ann!". A name without a value becomes empty.
    /// </summary>
    private string Substitute(string template)
    {
        if (template.IndexOf('{') < 0)
            return template;
        var sb = new StringBuilder(template.Length);
        var i = 0;
        while (i < template.Length)
        {
            var open = template.IndexOf('{', i);
            var close = open < 0 ? -1 : template.IndexOf('}', open + 1);
            // Without a complete pair of braces the rest is copied as it is, including a lone
            // opening brace.
            if (open < 0 || close < 0)
            {
                sb.Append(template, i, template.Length - i);
                break;
            }

            sb.Append(template, i, open - i);
            var name = template[(open + 1)..close];
            sb.Append(_variables.TryGetValue(name, out var v) ? v : string.Empty);
            i = close + 1;
        }

        return sb.ToString();
    }
}
