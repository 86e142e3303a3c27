using Korvo.Engine;

namespace Korvo.Core;

/// <summary>Counts frames through a life-cycle update task: a frame rate per second of game time and a total.</summary>
public static class FpsMonitor
{
    private static int _frames;
    private static int _backupFrames;
    private static float _timer = 1f;
    private static long _totalFrames;

    public static float FPS => _backupFrames;

    public static long TotalFrames => _totalFrames;

    public static void Initialize() => LifeCycleMgr.Instance!.AddUpdateTask(Update);

    private static void Update()
    {
        _frames++;
        _backupFrames++;
        _totalFrames++;
        _timer -= EngineTime.DeltaTime;
        if (_timer <= 0f)
        {
            _backupFrames = _frames;
            _frames = 0;
            _timer = 1f;
        }
    }
}
