/*
 * A routine is ticked once by Start, then by each Step until it finishes or is stopped. Stopping
 * only marks the handle; the sweep at the end of Step takes marked handles off the list and
 * disposes their iterators, so a routine may stop itself or others during the pass.
 */
using System.Collections;

namespace Korvo.Engine;

/// <summary>Steps every running routine once per frame, in start order.</summary>
public sealed class RoutineRunner
{
    private readonly List<RoutineHandle> _running = [];

    public int Count => _running.Count;

    internal RoutineHandle Start(Behaviour host, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var handle = new RoutineHandle(host, body);
        handle.Tick();
        if (!handle.IsDone)
            _running.Add(handle);
        return handle;
    }

    internal void StopAll(Behaviour host, IEnumerator? body)
    {
        foreach (var r in _running)
        {
            if (r.Host == host && (body is null || ReferenceEquals(r.Body, body)))
                r.Stop();
        }
    }

    internal void StopWhere(Func<RoutineHandle, bool> match)
    {
        foreach (var r in _running)
        {
            if (match(r))
                r.Stop();
        }
    }

    internal void Step()
    {
        // Routines started during this pass wait for the next Step, as Start has already ticked
        // them: with 3 running, one added meanwhile sits at index 3 and is not reached.
        var count = _running.Count;
        for (var i = 0; i < count && i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsDone)
                continue;
            using (WorkScope.Enter(r.Scope))
                r.Tick();
        }

        _running.RemoveAll(static r =>
        {
            if (r.IsDone)
                r.Release();
            return r.IsDone;
        });
    }
}
