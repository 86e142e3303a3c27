using System.Collections;

namespace Korvo.Engine;

/// <summary>A running routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class RoutineHandle : IRoutineWait
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;

    internal RoutineHandle(Behaviour host, IEnumerator body)
    {
        Host = host;
        Body = body;
        _stack.Push(body);
    }

    public Behaviour Host { get; }

    /// <summary>The scope the routine was started in; it is stepped under it and stops when that scope ends.</summary>
    public WorkScope? Scope { get; } = WorkScope.Current;

    /// <summary>The iterator the routine was started from.</summary>
    public IEnumerator Body { get; }

    public bool IsDone { get; private set; }

    bool IRoutineWait.KeepWaiting => !IsDone;

    public void Stop() => IsDone = true;

    /// <summary>Disposes the iterators of a routine that was stopped midway, so their cleanup (finally blocks) runs.</summary>
    internal void Release()
    {
        while (_stack.TryPop(out var body))
        {
            try
            {
                (body as IDisposable)?.Dispose();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    /// <summary>Advances the routine if what it waits on is done.</summary>
    internal void Tick()
    {
        if (IsDone)
            return;
        if (Host.IsDestroyed)
        {
            IsDone = true;
            return;
        }

        if (!Host.IsLive || StillWaiting())
            return;

        _waitingOn = null;
        while (!IsDone && _stack.TryPeek(out var top))
        {
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, Host.Owner);
                IsDone = true;
                return;
            }

            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                    IsDone = true;
                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }

            _waitingOn = top.Current;
            return;
        }
    }

    private bool StillWaiting() => _waitingOn switch
    {
        null => false,
        IRoutineWait wait => wait.KeepWaiting,
        Task task => !task.IsCompleted,
        _ => false,
    };
}
