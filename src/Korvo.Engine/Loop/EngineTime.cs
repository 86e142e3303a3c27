namespace Korvo.Engine;

/// <summary>The engine clock. Game time is scaled by <see cref="TimeScale"/>; real time is not.</summary>
public static class EngineTime
{
    /// <summary>Game time of this frame, in seconds.</summary>
    public static float Time { get; private set; }

    /// <summary>Scaled time since the previous frame (the fixed step inside fixed-step hooks).</summary>
    public static float DeltaTime => InFixedStep ? World.FixedDelta * TimeScale : FrameDelta;

    public static float UnscaledDeltaTime { get; private set; }

    public static float TimeScale { get; set; } = 1f;

    /// <summary>Unscaled time since start-up, in seconds.</summary>
    public static float RealTime { get; private set; }

    public static long FrameCount { get; private set; }

    public static float FixedDeltaTime => World.FixedDelta;

    internal static bool InFixedStep { get; set; }

    private static float FrameDelta { get; set; }

    /// <summary>Completes after the given real seconds of the engine clock, on the main thread.</summary>
    public static Task Delay(float seconds) => World.Current.Timers.After(RealTime + seconds);

    /// <summary>Completes after the given milliseconds of the engine clock, on the main thread.</summary>
    public static Task Delay(int milliseconds) => Delay(milliseconds / 1000f);

    internal static void Advance(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        FrameDelta = unscaledDelta * TimeScale;
        Time += FrameDelta;
        RealTime += unscaledDelta;
        FrameCount++;
    }

    internal static void Reset()
    {
        Time = 0;
        RealTime = 0;
        FrameDelta = 0;
        UnscaledDeltaTime = 0;
        FrameCount = 0;
        TimeScale = 1f;
        InFixedStep = false;
    }
}
