namespace Korvo.Engine;

/// <summary>Waits on the engine's real clock, completed inside the frame; each belongs to the scope that started it.</summary>
public sealed class EngineTimers
{
    private readonly Lock _gate = new();
    private readonly List<TaskCompletionSource> _ready = [];
    private PriorityQueue<Timer, double> _due = new();

    internal Task After(double realTime)
    {
        // Continuations go through the context the awaiting code captured, so they keep their scope too.
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
            _due.Enqueue(new Timer(tcs, WorkScope.Current), realTime);
        return tcs.Task;
    }

    internal void CompleteDue(double now)
    {
        lock (_gate)
        {
            while (_due.TryPeek(out var timer, out var at) && at <= now)
            {
                _due.Dequeue();
                if (timer.Scope is not { IsEnded: true })
                    _ready.Add(timer.Done);
            }
        }

        foreach (var tcs in _ready)
            tcs.TrySetResult();
        _ready.Clear();
    }

    /// <summary>Lets go of the waits an ended scope started: they never complete, so nothing keeps their awaiting code.</summary>
    internal void Drop(WorkScope scope)
    {
        lock (_gate)
            _due = new PriorityQueue<Timer, double>(_due.UnorderedItems.Where(t => t.Element.Scope != scope));
    }

    private readonly record struct Timer(TaskCompletionSource Done, WorkScope? Scope);
}
