using System.Collections.Concurrent;

namespace Korvo.Engine.Tests.Web;

/// <summary>A one-thread synchronization context like the frame loop's: posted work runs on the pumping thread.</summary>
public sealed class MainThreadPump : SynchronizationContext
{
    private readonly BlockingCollection<(SendOrPostCallback, object?)> _queue = [];

    private int _posts;

    public int Posts => Volatile.Read(ref _posts);

    public override void Post(SendOrPostCallback d, object? state)
    {
        Interlocked.Increment(ref _posts);
        _queue.Add((d, state));
    }

    /// <summary>Runs <paramref name="body"/> on the calling thread with this context, pumping until it ends.</summary>
    public static (T Result, int Posts) Run<T>(Func<Task<T>> body)
    {
        var pump = new MainThreadPump();
        var previous = Current;
        SetSynchronizationContext(pump);
        try
        {
            var task = body();
            task.ContinueWith(_ => pump._queue.CompleteAdding(), TaskScheduler.Default);
            foreach (var (d, state) in pump._queue.GetConsumingEnumerable())
                d(state);
            return (task.GetAwaiter().GetResult(), pump.Posts);
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }
}
