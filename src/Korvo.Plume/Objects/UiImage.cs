using Korvo.Engine;

namespace Korvo.Plume;

/// <summary>An image of a package, stretched over the object or drawn as a nine-slice when the image has borders.</summary>
public sealed class UiImage : UiObject
{
    public UiImageSource? Source { get; set; }

    public Rgba Color { get; set; } = Rgba.White;

    protected override void Draw(UiDrawContext ctx, in UiTransform t, in UiPaint paint)
    {
        if (Source is { } s)
            ctx.Image(t.Map(0, 0, Width, Height), s, Color, t.ScaleX, t.ScaleY, paint);
    }
}
