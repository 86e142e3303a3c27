/*
 * Holds Pressed from pointer down to pointer up, and raises Clicked when PointerUp is told the
 * release was a click.
 */
using Korvo.Engine;

namespace Korvo.Launcher.Demo;

/// <summary>The demo's one button: tracks its press and reports clicks.</summary>
internal sealed class DemoButton(string name) : IPointerTarget
{
    public string PointerName { get; } = name;

    public bool Pressed { get; private set; }

    public event Action? Clicked;

    public void PointerDown(in PointerEvent e) => Pressed = true;

    public void PointerMove(in PointerEvent e)
    {
    }

    public void PointerUp(in PointerEvent e, bool click)
    {
        // Cleared before the event, so a Clicked handler already sees the button released.
        Pressed = false;
        if (click)
            Clicked?.Invoke();
    }
}
