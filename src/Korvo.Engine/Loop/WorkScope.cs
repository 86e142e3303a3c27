namespace Korvo.Engine;

/// <summary>
/// An owner of work. Whatever is started while a scope is current (components, routines, posts to the
/// main thread, engine timers, event handlers, registered component types, and what the layers above
/// record the same way) belongs to it and runs under it again, and ending the scope stops all of it: a
/// check of its work is one comparison. The current scope flows like any ambient value, into awaits,
/// tasks and thread-pool work.
/// </summary>
public sealed class WorkScope
{
    private static readonly AsyncLocal<WorkScope?> Ambient = new();
    private static readonly ExecutionContext Unowned = ContextWith(null);

    private readonly ExecutionContext _context;
    private volatile bool _ended;
    private int _onWorkers;

    public WorkScope(string name)
    {
        Name = name;
        _context = ContextWith(this);
    }

    /// <summary>The scope the running code belongs to; null for the engine's and the host's own work.</summary>
    public static WorkScope? Current => Ambient.Value;

    /// <summary>Raised once, on the thread that ends a scope, so every store lets go of that scope's work.</summary>
    public static event Action<WorkScope>? Ended;

    public string Name { get; }

    public bool IsEnded => _ended;

    /// <summary>Pieces of the scope's work that were running on workers when asked, as far as the engine started them.</summary>
    public int RunningOnWorkers => Volatile.Read(ref _onWorkers);

    /// <summary>
    /// Runs what follows (until the result is disposed) as work of <paramref name="scope"/>, or of nobody
    /// for null; on a world's main thread its posts then go to the main thread as that scope's too.
    /// </summary>
    public static Entered Enter(WorkScope? scope)
    {
        var sync = SynchronizationContext.Current;
        var main = sync as MainThreadContext ?? (sync as MainThreadContext.Owned)?.Main;
        var wanted = main?.For(scope) ?? sync;
        if (Ambient.Value == scope && wanted == sync)
            return default;
        // With the flow suppressed there is no context to go back to: the caller's code simply runs on.
        if (ExecutionContext.Capture() is not { } previous)
            return default;
        ExecutionContext.Restore(scope?._context ?? Unowned);
        if (wanted != sync)
            SynchronizationContext.SetSynchronizationContext(wanted);
        return new Entered(previous, sync);
    }

    /// <summary>Ends the scope: its waiting work is dropped, its components and routines stop, its handlers go.</summary>
    public void End()
    {
        if (_ended)
            return;
        _ended = true;
        Ended?.Invoke(this);
    }

    /// <summary>Counts a piece of the scope's work while it runs on a worker; the result's disposal ends the count.</summary>
    public static OnWorker RunOnWorker(WorkScope? scope)
    {
        if (scope is not null)
            Interlocked.Increment(ref scope._onWorkers);
        return new OnWorker(scope);
    }

    public override string ToString() => Name;

    private static ExecutionContext ContextWith(WorkScope? scope)
    {
        var outer = Ambient.Value;
        Ambient.Value = scope;
        var captured = ExecutionContext.Capture() ?? throw new InvalidOperationException("a work scope cannot be made while the execution context does not flow");
        Ambient.Value = outer;
        return captured;
    }

    /// <summary>Puts back the scope (and the main thread's post target) that was current before <see cref="Enter"/>.</summary>
    public readonly struct Entered : IDisposable
    {
        private readonly ExecutionContext? _previous;
        private readonly SynchronizationContext? _sync;

        internal Entered(ExecutionContext previous, SynchronizationContext? sync)
        {
            _previous = previous;
            _sync = sync;
        }

        public void Dispose()
        {
            if (_previous is null)
                return;
            ExecutionContext.Restore(_previous);
            if (SynchronizationContext.Current != _sync)
                SynchronizationContext.SetSynchronizationContext(_sync);
        }
    }

    /// <summary>Ends the count of one piece of work on a worker.</summary>
    public readonly struct OnWorker(WorkScope? scope) : IDisposable
    {
        public void Dispose()
        {
            if (scope is not null)
                Interlocked.Decrement(ref scope._onWorkers);
        }
    }
}
