using Korvo.Engine;

namespace Korvo.Core;

/// <summary>
/// A routine wait of real (unscaled) seconds that can be yielded again and again: the time starts at the
/// first check after a yield and the wait re-arms itself when it ends, so one instance can be shared.
/// </summary>
public sealed class RealtimeWait(float seconds) : IRoutineWait
{
    private float _until = float.NaN;

    public bool KeepWaiting
    {
        get
        {
            if (float.IsNaN(_until))
                _until = EngineTime.RealTime + seconds;
            if (EngineTime.RealTime < _until)
                return true;
            _until = float.NaN;
            return false;
        }
    }
}
