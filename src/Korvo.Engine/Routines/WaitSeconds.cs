namespace Korvo.Engine;

/// <summary>Yield from a routine to wait the given game seconds (scaled time).</summary>
public sealed class WaitSeconds : IRoutineWait
{
    private readonly float _seconds;
    private float _until = float.NaN;

    public WaitSeconds(float seconds) => _seconds = seconds;

    public bool KeepWaiting
    {
        get
        {
            if (float.IsNaN(_until))
                _until = EngineTime.Time + _seconds;
            return EngineTime.Time < _until;
        }
    }
}
