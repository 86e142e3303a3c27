using Korvo.Engine;

namespace Korvo.Core;

/// <summary>Queued work: due at game time <see cref="Time"/>, on the main thread or a worker, as work of <see cref="Scope"/>.</summary>
public struct DelayedQueueItem
{
    public float Time;
    public Action Action;
    public bool MainThread;
    public WorkScope? Scope;
}
