namespace Korvo.Engine;

/// <summary>Yield a new one from a routine to wait the given game seconds (scaled time) from the yield.</summary>
public sealed class WaitSeconds(float seconds) : IRoutineWait
{
    private readonly double _until = EngineTime.TimeExact + seconds;

    public bool KeepWaiting => EngineTime.TimeExact < _until;
}
