namespace Korvo.Engine;

public enum PointerPhase : byte
{
    Down,
    Move,
    Up,
}

/// <summary>A pointer event in screen units of the device profile.</summary>
public readonly record struct PointerEvent(PointerPhase Phase, float X, float Y);

/// <summary>Receives pointer events for the display entries that name it.</summary>
public interface IPointerTarget
{
    /// <summary>The name tests and tools use to find it ("okBtn").</summary>
    string PointerName { get; }

    void PointerDown(in PointerEvent e);

    void PointerMove(in PointerEvent e);

    /// <summary>The pointer went up; <paramref name="click"/> is true when it went down on this same target.</summary>
    void PointerUp(in PointerEvent e, bool click);
}
