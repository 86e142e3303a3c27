/*
 * Buffers pointer events in a concurrent queue and, on Dispatch, delivers them in order to targets
 * found by hit-testing the given display list. A press captures its target: moves and the release
 * go there until the pointer is up, wherever it travels. Without a capture, moves go to whatever
 * lies under the pointer.
 */
using System.Collections.Concurrent;

namespace Korvo.Engine;

/// <summary>Pointer events queued by a host, dispatched at the start of the frame against the last display list.</summary>
public sealed class PointerInput
{
    private readonly ConcurrentQueue<PointerEvent> _queue = new();
    private IPointerTarget? _pressed;

    public (float X, float Y) Position { get; private set; }

    public bool IsDown { get; private set; }

    public void Queue(PointerEvent e) => _queue.Enqueue(e);

    /// <summary>Queues a down and an up at one point: a click.</summary>
    public void Click(float x, float y)
    {
        Queue(new PointerEvent(PointerPhase.Down, x, y));
        Queue(new PointerEvent(PointerPhase.Up, x, y));
    }

    internal void Dispatch(DisplayList display)
    {
        while (_queue.TryDequeue(out var e))
        {
            Position = (e.X, e.Y);
            // Caught per event, so a throwing handler is logged and the remaining events still
            // arrive.
            try
            {
                DispatchOne(display, e);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    private void DispatchOne(DisplayList display, in PointerEvent e)
    {
        switch (e.Phase)
        {
            case PointerPhase.Down:
                IsDown = true;
                _pressed = display.HitTest(e.X, e.Y);
                _pressed?.PointerDown(e);
                break;
            case PointerPhase.Move:
                (_pressed ?? display.HitTest(e.X, e.Y))?.PointerMove(e);
                break;
            case PointerPhase.Up:
                IsDown = false;
                var over = display.HitTest(e.X, e.Y);
                var pressed = _pressed;
                // Cleared before the call, so a handler that throws cannot leave the capture
                // behind.
                _pressed = null;
                // A release over another target still reaches the pressed one, with click false.
                pressed?.PointerUp(e, click: ReferenceEquals(over, pressed));
                break;
        }
    }
}
