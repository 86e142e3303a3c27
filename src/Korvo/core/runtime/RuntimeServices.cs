namespace Korvo.Core;

/// <summary>The runtime services a hot-update module runs on, started in their fixed order and stopped together.</summary>
public static class RuntimeServices
{
    /// <summary>The dispatcher and the frame counter register themselves with the life-cycle manager, so it comes first.</summary>
    public static void Start()
    {
        LifeCycleMgr.Initialize();
        CoroutineMgr.Initialize();
        ThreadMgr.Initialize();
        FpsMonitor.Initialize();
    }

    /// <summary>
    /// Ends every life-cycle registration (their destroy tasks run), every routine and the dispatcher's
    /// update now; work still queued or running on a worker finishes without calling back.
    /// </summary>
    internal static void Stop()
    {
        ThreadMgr.Stop();
        CoroutineMgr.Shutdown();
        LifeCycleMgr.Shutdown();
    }
}
