/*
 * Turns a pointer press and release into Clicked. While Interactable, ReceiverFor makes the button
 * the pointer target; otherwise the inherited target stays and gets the press. PointerDown sets
 * the IsPressed flag that Draw reads, and PointerUp clears it before any handler runs.
 */
using Korvo.Engine;

namespace Korvo.Plume;

/// <summary>
/// A clickable component with a title (its child "title"). While pressed it draws a little smaller and
/// darker; a click plays <see cref="UiSettings.ButtonClickSound"/> and raises <see cref="Clicked"/>.
/// </summary>
public class UiButton : UiLabel, IPointerTarget
{
    public bool Interactable { get; set; } = true;

    public bool IsPressed { get; private set; }

    public float PressedScale { get; set; } = 0.95f;

    public float PressedShade { get; set; } = 0.85f;

    public event Action? Clicked;

    string IPointerTarget.PointerName => Name;

    protected override IPointerTarget? ReceiverFor(IPointerTarget? inherited) => Interactable ? this : inherited;

    protected override void Draw(UiDrawContext ctx, in UiTransform t, in UiPaint paint)
    {
        if (!IsPressed)
        {
            base.Draw(ctx, t, paint);
            return;
        }

        var k = PressedScale;
        // Adding half of the lost size to each offset keeps the button centred: 100 units wide at
        // 0.95 moves in by 2.5 on either side.
        var pressed = new UiTransform(
            t.X + (t.ScaleX * Width * (1 - k) / 2),
            t.Y + (t.ScaleY * Height * (1 - k) / 2),
            t.ScaleX * k,
            t.ScaleY * k);
        base.Draw(ctx, pressed, paint.With(1, PressedShade, paint.Receiver));
    }

    void IPointerTarget.PointerDown(in PointerEvent e)
    {
        IsPressed = Interactable;
        Window?.Touched();
    }

    void IPointerTarget.PointerMove(in PointerEvent e)
    {
    }

    void IPointerTarget.PointerUp(in PointerEvent e, bool click)
    {
        IsPressed = false;
        // A button that was disabled, disposed or taken off its root since the press stays silent.
        if (!click || !Interactable || IsDisposed || Root is null)
            return;
        UiSettings.ButtonClickSound?.Play(UiSettings.SoundVolume);
        Clicked?.Invoke();
    }
}
