/*
 * Shapes the progress of a tween. UiTween passes its linear progress to Apply and uses the result
 * to blend between start and end values, while Parse turns a name into an ease. Each curve runs
 * from 0 to 1, apart from float rounding.
 */
namespace Korvo.Plume;

public enum UiEase
{
    Linear,
    QuadIn,
    QuadOut,
    QuadInOut,
    CubicOut,
    SineInOut,
    BackOut,
}

public static class UiEasing
{
    /// <summary>Maps linear progress 0..1 to eased progress.</summary>
    public static float Apply(UiEase ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case UiEase.QuadIn:
                return t * t;
            case UiEase.QuadOut:
                return t * (2 - t);
            case UiEase.QuadInOut:
                // Both halves give 0.5 at the midpoint, so the curve has no jump.
                return t < 0.5f ? 2 * t * t : -1 + ((4 - (2 * t)) * t);
            case UiEase.CubicOut:
                var u = t - 1;
                return (u * u * u) + 1;
            case UiEase.SineInOut:
                return -(float.Cos(float.Pi * t) - 1) / 2;
            case UiEase.BackOut:
                const float c1 = 1.70158f;
                var v = t - 1;
                // Passes 1 before settling, about 1.088 at t = 0.5, so the tweened value briefly
                // overshoots its target.
                return 1 + ((c1 + 1) * v * v * v) + (c1 * v * v);
            default:
                return t;
        }
    }

    /// <summary>
    /// Names are case-sensitive; null or empty means linear, and an unknown name throws.
    /// </summary>
    public static UiEase Parse(string? name) => name switch
    {
        null or "" or "linear" => UiEase.Linear,
        "quadIn" => UiEase.QuadIn,
        "quadOut" => UiEase.QuadOut,
        "quadInOut" => UiEase.QuadInOut,
        "cubicOut" => UiEase.CubicOut,
        "sineInOut" => UiEase.SineInOut,
        "backOut" => UiEase.BackOut,
        _ => throw new FormatException($"'{name}' is not an ease (linear, quadIn, quadOut, quadInOut, cubicOut, sineInOut, backOut)."),
    };
}
