namespace Korvo.Engine;

/// <summary>An element that only places its children.</summary>
public sealed class ScreenGroup : ScreenElement
{
    internal override void Draw(DisplayList display, RectF rect, float scale)
    {
    }
}
