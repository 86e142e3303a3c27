namespace Korvo.Engine;

/// <summary>
/// How a world keeps heavy work out of its frames. A window host hands reading and decoding to the
/// thread pool and lets main-thread work be spread over frames; by default everything runs at once on
/// the calling thread, so a host that steps a deterministic clock counts the same frames on every machine.
/// </summary>
public sealed class BackgroundWork
{
    private readonly MainThreadContext _mainThread;

    internal BackgroundWork(MainThreadContext mainThread) => _mainThread = mainThread;

    /// <summary>Whether work goes to the thread pool and frames are spread; off, everything runs at once.</summary>
    public bool OnWorkers { get; set; }

    /// <summary>Runs <paramref name="work"/>; its fault is the returned task's, either way.</summary>
    public Task<T> Run<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (OnWorkers)
            return Task.Run(work);
        try
        {
            return Task.FromResult(work());
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }

    /// <summary>
    /// On workers, done in the next frame, so what main-thread code does after awaiting it lands in a
    /// frame of its own; otherwise done at once.
    /// </summary>
    public Task NextFrame()
    {
        if (!OnWorkers)
            return Task.CompletedTask;
        var next = new TaskCompletionSource();
        _mainThread.PostToNextFrame(static done => ((TaskCompletionSource)done!).SetResult(), next);
        return next.Task;
    }
}
