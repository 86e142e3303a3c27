namespace Korvo.Engine;

/// <summary>Waits on the engine's real clock, completed inside the frame.</summary>
public sealed class EngineTimers
{
    private readonly Lock _gate = new();
    private readonly PriorityQueue<TaskCompletionSource, double> _due = new();
    private readonly List<TaskCompletionSource> _ready = [];

    internal Task After(double realTime)
    {
        // Continuations go through the main-thread context, which drops those of a swapped-out module.
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
            _due.Enqueue(tcs, realTime);
        return tcs.Task;
    }

    internal void CompleteDue(double now)
    {
        lock (_gate)
        {
            while (_due.TryPeek(out var tcs, out var at) && at <= now)
            {
                _due.Dequeue();
                _ready.Add(tcs);
            }
        }

        foreach (var tcs in _ready)
            tcs.TrySetResult();
        _ready.Clear();
    }
}
