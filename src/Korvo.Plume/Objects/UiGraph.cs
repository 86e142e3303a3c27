/*
 * Draws one quad whose corner radius follows the smaller axis scale: radius 8 at scale 2 by 1
 * stays 8.
 */
using Korvo.Engine;

namespace Korvo.Plume;

/// <summary>A filled rectangle, optionally with rounded corners.</summary>
public sealed class UiGraph : UiObject
{
    public Rgba Color { get; set; } = Rgba.White;

    public float CornerRadius { get; set; }

    protected override void Draw(UiDrawContext ctx, in UiTransform t, in UiPaint paint) =>
        ctx.Quad(t.Map(0, 0, Width, Height), Color, CornerRadius * Math.Min(t.ScaleX, t.ScaleY), paint);
}
