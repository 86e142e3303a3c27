using Korvo.Engine;

namespace Korvo.Plume;

/// <summary>What a parent passes down while drawing: opacity, a shade (1 = as drawn) and who receives pointer events.</summary>
public readonly struct UiPaint(float alpha, float shade, IPointerTarget? receiver)
{
    public float Alpha { get; } = alpha;

    public float Shade { get; } = shade;

    public IPointerTarget? Receiver { get; } = receiver;

    public UiPaint With(float alpha, float shade, IPointerTarget? receiver) => new(Alpha * alpha, Shade * shade, receiver);

    public Rgba Apply(Rgba c)
    {
        if (Shade == 1f && Alpha == 1f)
            return c;
        return new Rgba(
            (byte)Math.Clamp(c.R * Shade, 0, 255),
            (byte)Math.Clamp(c.G * Shade, 0, 255),
            (byte)Math.Clamp(c.B * Shade, 0, 255),
            (byte)Math.Clamp(c.A * Alpha, 0, 255));
    }
}
