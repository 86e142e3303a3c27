/*
 * Supplies the half-open rectangle arithmetic behind clipping and hit-testing; adjoining
 * rectangles never both contain a point on their shared edge.
 */
namespace Korvo.Engine;

/// <summary>A rectangle in screen units, origin top left, y down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public bool Contains(float px, float py) => px >= X && py >= Y && px < Right && py < Bottom;

    public RectF Intersect(RectF other)
    {
        var x = Math.Max(X, other.X);
        var y = Math.Max(Y, other.Y);
        var r = Math.Min(Right, other.Right);
        var b = Math.Min(Bottom, other.Bottom);
        // Disjoint inputs give zero size, not negative: 0 to 10 against 20 to 30 yields width 0.
        return new RectF(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }
}
