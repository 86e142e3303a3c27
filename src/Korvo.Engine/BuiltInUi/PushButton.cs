/*
 * Draws one quad and passes itself along as that quad's pointer target, or null while not
 * Interactable. Pointer down and up flip _pressed, which only changes the colour of later draws;
 * Clicked is decided on release.
 */
namespace Korvo.Engine;

/// <summary>A button of the built-in UI: a rounded rectangle that darkens while pressed and raises <see cref="Clicked"/>.</summary>
public sealed class PushButton : ScreenElement, IPointerTarget
{
    private HexColor _color = new("#3d8bfdff");
    private bool _pressed;

    public string Color
    {
        get => _color.Text;
        set => _color = new(value);
    }

    public float CornerRadius { get; set; } = 24;

    public bool Interactable { get; set; } = true;

    public event Action? Clicked;

    string IPointerTarget.PointerName => Name;

    internal override void Draw(DisplayList display, RectF rect, float scale)
    {
        var c = _color.Value;
        // Alpha stays as it is; a red of 61 becomes 48.
        if (_pressed)
            c = new Rgba((byte)(c.R * 0.8f), (byte)(c.G * 0.8f), (byte)(c.B * 0.8f), c.A);
        display.Quad(rect, c, CornerRadius * scale, Interactable ? this : null);
    }

    void IPointerTarget.PointerDown(in PointerEvent e) => _pressed = true;

    void IPointerTarget.PointerMove(in PointerEvent e)
    {
    }

    void IPointerTarget.PointerUp(in PointerEvent e, bool click)
    {
        // Cleared before the handlers run and for releases that are no click, so the button cannot
        // stay dark. Interactable is tested again because it may change during a press.
        _pressed = false;
        if (click && Interactable && IsLive)
            Clicked?.Invoke();
    }
}
