using Korvo.Engine;

namespace Korvo.Core;

/// <summary>Tasks that nobody awaits: a fault would end them silently, so it goes to the engine's exception log.</summary>
public static class DroppedTask
{
    public static void Watch(Task task) => task.ContinueWith(
        static t => EngineLog.Exception(t.Exception!.GetBaseException()),
        CancellationToken.None,
        TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
        TaskScheduler.Default);
}
