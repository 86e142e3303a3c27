namespace Korvo.Engine;

/// <summary>
/// A rectangle of the built-in UI, placed in its parent element's rectangle: the anchor (0 to 1 on each
/// axis) names a point of both the parent and this element, and <see cref="X"/>/<see cref="Y"/> offset it.
/// Units are those of the canvas's reference size.
/// </summary>
public abstract class ScreenElement : Behaviour
{
    public float X { get; set; }

    public float Y { get; set; }

    public float Width { get; set; } = 100;

    public float Height { get; set; } = 100;

    public float AnchorX { get; set; } = 0.5f;

    public float AnchorY { get; set; } = 0.5f;

    /// <summary>Stretches the element over its parent, ignoring position and size.</summary>
    public bool Stretch { get; set; }

    public RectF Place(RectF parent) => Stretch
        ? parent
        : new RectF(
            parent.X + (AnchorX * parent.Width) + X - (Width * AnchorX),
            parent.Y + (AnchorY * parent.Height) + Y - (Height * AnchorY),
            Width,
            Height);

    /// <summary>Adds this element's drawing; <paramref name="rect"/> is in screen units, <paramref name="scale"/> screen units per canvas unit.</summary>
    internal abstract void Draw(DisplayList display, RectF rect, float scale);
}
