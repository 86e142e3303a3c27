using Korvo.Engine;

namespace Korvo.Plume;

/// <summary>Maps an object's local units to screen units: an offset and a scale per axis (no rotation).</summary>
public readonly struct UiTransform(float x, float y, float scaleX, float scaleY)
{
    public float X { get; } = x;

    public float Y { get; } = y;

    public float ScaleX { get; } = scaleX;

    public float ScaleY { get; } = scaleY;

    public RectF Map(float x, float y, float width, float height) =>
        new(X + (ScaleX * x), Y + (ScaleY * y), ScaleX * width, ScaleY * height);

    public UiTransform Translate(float dx, float dy) => new(X + (ScaleX * dx), Y + (ScaleY * dy), ScaleX, ScaleY);

    /// <summary>The transform of a child placed at (x, y) with its size, scaled about its pivot.</summary>
    public UiTransform Child(float x, float y, float width, float height, float scaleX, float scaleY, float pivotX, float pivotY)
    {
        var ox = x + (pivotX * width * (1 - scaleX));
        var oy = y + (pivotY * height * (1 - scaleY));
        return new UiTransform(X + (ScaleX * ox), Y + (ScaleY * oy), ScaleX * scaleX, ScaleY * scaleY);
    }
}
