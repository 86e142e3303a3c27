namespace Korvo.Engine;

public static class Decibels
{
    /// <summary>At or below this level a group is silent.</summary>
    public const float Silence = -80f;

    public static float ToGain(float db) => db <= Silence ? 0f : float.Pow(10f, db / 20f);

    public static float FromGain(float gain) => gain <= 0f ? Silence : float.Max(Silence, 20f * float.Log10(gain));
}
