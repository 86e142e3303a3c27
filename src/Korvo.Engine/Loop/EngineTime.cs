namespace Korvo.Engine;

/// <summary>
/// The engine clock. Game time is scaled by <see cref="TimeScale"/>; real time is not. Both are summed in
/// doubles: a float sum stops taking small deltas whole after hours (at 10 h a 1/60 s frame adds 15.625 ms).
/// </summary>
public static class EngineTime
{
    private static double _time;
    private static double _realTime;

    /// <summary>Game time of this frame, in seconds.</summary>
    public static float Time => (float)_time;

    /// <summary>Scaled time since the previous frame (the fixed step inside fixed-step hooks).</summary>
    public static float DeltaTime => InFixedStep ? World.FixedDelta * TimeScale : FrameDelta;

    public static float UnscaledDeltaTime { get; private set; }

    public static float TimeScale { get; set; } = 1f;

    /// <summary>Unscaled time since start-up, in seconds.</summary>
    public static float RealTime => (float)_realTime;

    /// <summary><see cref="Time"/> and <see cref="RealTime"/> as summed, for the waits that key on them over a long run.</summary>
    internal static double TimeExact => _time;

    internal static double RealTimeExact => _realTime;

    public static long FrameCount { get; private set; }

    public static float FixedDeltaTime => World.FixedDelta;

    internal static bool InFixedStep { get; set; }

    private static float FrameDelta { get; set; }

    /// <summary>Completes after the given real seconds of the engine clock, on the main thread.</summary>
    public static Task Delay(float seconds) => World.Current.Timers.After(_realTime + seconds);

    /// <summary>Completes after the given milliseconds of the engine clock, on the main thread.</summary>
    public static Task Delay(int milliseconds) => Delay(milliseconds / 1000f);

    internal static void Advance(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        FrameDelta = unscaledDelta * TimeScale;
        _time += FrameDelta;
        _realTime += unscaledDelta;
        FrameCount++;
    }

    internal static void Reset()
    {
        _time = 0;
        _realTime = 0;
        FrameDelta = 0;
        UnscaledDeltaTime = 0;
        FrameCount = 0;
        TimeScale = 1f;
        InFixedStep = false;
    }
}
