using System.Collections.Concurrent;
using System.Diagnostics;

namespace Korvo.Engine;

/// <summary>
/// The main thread's synchronization context: posted work runs inside the frame. Code of a
/// <see cref="WorkScope"/> sees a context of its own (<see cref="For"/>), so what it awaits or posts is
/// recorded against its scope when it is registered, not when another thread completes it.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<Posted> _queue = new();
    private readonly ConcurrentDictionary<WorkScope, Owned> _owned = new();
    private readonly World _world;
    private readonly object _posted = new();
    private int _threadId = -1;
    private long _drains;
    private int _fromWorkers;

    internal MainThreadContext(World world)
    {
        _world = world;
        WorkScope.Ended += Forget;
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _threadId;

    /// <summary>
    /// How long a drain goes on with work posted while it runs (a continuation's own continuation, a
    /// worker's result), so a chain of short hops is not one hop per frame. Zero, the default, leaves
    /// all of it to the next frame, so a host that steps a deterministic clock counts the same frames.
    /// </summary>
    public TimeSpan FollowOnBudget { get; set; }

    /// <summary>
    /// Whether work posted from another thread (a worker's result) came since the last drain began. The
    /// main thread's own posts are left out: they wait for the frame's pace, so a loop that posts to
    /// itself cannot hurry the frames.
    /// </summary>
    public bool HasPostsFromWorkers => Volatile.Read(ref _fromWorkers) > 0;

    public override void Post(SendOrPostCallback d, object? state) => Enqueue(new Posted(d, state, 0, null));

    /// <summary>Posts work for the next frame: never run by the drain that is running now, whatever its budget.</summary>
    internal void PostToNextFrame(SendOrPostCallback d, object? state) => Enqueue(new Posted(d, state, Volatile.Read(ref _drains) + 1, WorkScope.Current));

    /// <summary>The context that the code of <paramref name="scope"/> posts through; this one for null.</summary>
    public SynchronizationContext For(WorkScope? scope) => scope switch
    {
        null => this,
        { IsEnded: true } => new Owned(this, scope), // what it posts is dropped; nothing keeps it
        _ => _owned.GetOrAdd(scope, static (s, main) => new Owned(main, s), this),
    };

    internal void StopListening() => WorkScope.Ended -= Forget;

    private void Forget(WorkScope scope) => _owned.TryRemove(scope, out _);

    /// <summary>
    /// Blocks until another thread posts work or <paramref name="timeout"/> has passed; the same answer
    /// as <see cref="HasPostsFromWorkers"/> afterwards.
    /// </summary>
    public bool WaitForPostsFromWorkers(TimeSpan timeout)
    {
        lock (_posted)
        {
            // Checked under the lock a post pulses, so a post between the check and the wait still wakes it.
            if (_fromWorkers == 0 && timeout > TimeSpan.Zero)
                Monitor.Wait(_posted, timeout);
            return _fromWorkers > 0;
        }
    }

    public override void Send(SendOrPostCallback d, object? state) => Send(d, state, null);

    private void Send(SendOrPostCallback d, object? state, WorkScope? scope)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Enqueue(new Posted(
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception e)
                {
                    error = e;
                }
                finally
                {
                    done.Set();
                }
            },
            null,
            0,
            scope));
        done.Wait();
        if (error is not null)
            throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    internal void BindToCurrentThread() => _threadId = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Runs what was posted before this call; later posts wait for the next frame, unless the
    /// <see cref="FollowOnBudget"/> leaves time for them. Work posted for the next frame stops the
    /// follow-on there, so everything keeps its order.
    /// </summary>
    internal void Drain()
    {
        var drain = Interlocked.Increment(ref _drains);
        lock (_posted)
            _fromWorkers = 0;
        var started = Stopwatch.GetTimestamp();
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
            Run(item);

        // Only this thread dequeues, so the item looked at is the one taken.
        while (FollowOnBudget > TimeSpan.Zero && Stopwatch.GetElapsedTime(started) < FollowOnBudget
            && _queue.TryPeek(out var next) && next.NotBefore <= drain && _queue.TryDequeue(out var item))
            Run(item);
    }

    private static void Run(Posted item)
    {
        // Work of an ended scope never runs, whatever it had still waiting; the drain itself is nobody's.
        if (item.Scope is { IsEnded: true })
            return;
        try
        {
            if (item.Scope is null)
                item.Callback(item.State);
            else
                RunAs(item);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private static void RunAs(Posted item)
    {
        using (WorkScope.Enter(item.Scope))
            item.Callback(item.State);
    }

    private void Enqueue(Posted item)
    {
        _queue.Enqueue(item);
        if (IsMainThread)
            return;
        lock (_posted)
        {
            _fromWorkers++;
            Monitor.PulseAll(_posted);
        }
    }

    public override string ToString() => $"main thread of {_world}";

    /// <summary>One piece of posted work; <see cref="NotBefore"/> is the first drain that may run it.</summary>
    private readonly record struct Posted(SendOrPostCallback Callback, object? State, long NotBefore, WorkScope? Scope);

    /// <summary>The main thread as one scope's code sees it: its posts are that scope's.</summary>
    internal sealed class Owned(MainThreadContext main, WorkScope scope) : SynchronizationContext
    {
        public MainThreadContext Main => main;

        public override void Post(SendOrPostCallback d, object? state) => main.Enqueue(new Posted(d, state, 0, scope));

        public override void Send(SendOrPostCallback d, object? state) => main.Send(d, state, scope);

        public override SynchronizationContext CreateCopy() => this;

        public override string ToString() => $"{main} for {scope}";
    }
}
