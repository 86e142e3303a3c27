namespace Korvo.Engine;

/// <summary>A bar of the built-in UI filled from the left to <see cref="Value"/> (0 to 1) of its width, for progress.</summary>
public sealed class FillBar : ScreenElement
{
    private float _value;
    private HexColor _track = new("#00000040");
    private HexColor _fill = new("#3d8bfdff");

    /// <summary>The filled fraction, kept within 0 and 1; a value that is not a number counts as 0.</summary>
    public float Value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    public string TrackColor
    {
        get => _track.Text;
        set => _track = new(value);
    }

    public string FillColor
    {
        get => _fill.Text;
        set => _fill = new(value);
    }

    public float CornerRadius { get; set; } = 12;

    internal override void Draw(DisplayList display, RectF rect, float scale)
    {
        display.Quad(rect, _track.Value, CornerRadius * scale);
        if (_value > 0)
            display.Quad(new RectF(rect.X, rect.Y, rect.Width * _value, rect.Height), _fill.Value, CornerRadius * scale);
    }
}
