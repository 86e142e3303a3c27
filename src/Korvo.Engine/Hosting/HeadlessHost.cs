namespace Korvo.Engine;

/// <summary>
/// A host without window, GPU or audio: the caller steps a deterministic clock, reads the display list
/// and injects pointer input.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultDelta = 1f / 60f;

    public HeadlessHost(DeviceProfile? device = null)
    {
        if (World.HasCurrent && !World.Current.IsDisposed)
            World.Current.Dispose();
        DeviceProfile.Current = device ?? DeviceProfile.Known[0];
        World = new World();
        SynchronizationContext.SetSynchronizationContext(World.Context);
    }

    public World World { get; }

    public DisplayList Display => World.Display;

    public void Step(float delta = DefaultDelta) => World.Step(delta);

    public void RunFrames(int frames, float delta = DefaultDelta)
    {
        for (var i = 0; i < frames; i++)
            World.Step(delta);
    }

    /// <summary>Steps until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, float delta = DefaultDelta)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            World.Step(delta);
        }

        return condition();
    }

    /// <summary>Steps until the condition holds, giving real threads (workers, servers) time between frames.</summary>
    public bool RunUntilWithin(Func<bool> condition, int timeoutMs, float delta = DefaultDelta)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
                return false;
            World.Step(delta);
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Steps until the task completes, letting real threads (servers, workers) progress between frames.</summary>
    public T Await<T>(Task<T> task, int timeoutMs = 30000)
    {
        Await((Task)task, timeoutMs);
        return task.Result;
    }

    public void Await(Task task, int timeoutMs = 30000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!task.IsCompleted)
        {
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException($"The awaited work did not finish within {timeoutMs} ms of frames.");
            World.Step(DefaultDelta);
            if (!task.IsCompleted)
                Thread.Sleep(1);
        }

        task.GetAwaiter().GetResult();
    }

    /// <summary>Clicks the centre of the topmost display entry whose target has the name; the click lands next frame.</summary>
    public void Click(string targetName)
    {
        var rect = Display.FindTarget(targetName)
            ?? throw new InvalidOperationException($"Nothing named '{targetName}' is on the screen.");
        Click(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
    }

    public void Click(float x, float y)
    {
        World.Input.Click(x, y);
        World.Step(DefaultDelta);
    }

    public void Dispose() => World.Dispose();
}
