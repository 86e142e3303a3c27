/*
 * Checks the two modes of the world's background runner. By default work runs inline, which keeps
 * tests deterministic; with OnWorkers set it moves to another thread, and NextFrame completes only
 * when the host steps.
 */
using Korvo.Engine;
using Korvo.Testing;

namespace Korvo.Engine.Tests.Loop;

public sealed class BackgroundWorkTests : EngineTest
{
    [Fact]
    public void By_default_work_runs_at_once_on_the_calling_thread_and_its_fault_is_the_tasks()
    {
        var background = Host.World.Background;
        var caller = Environment.CurrentManagedThreadId;

        var ran = background.Run(() => Environment.CurrentManagedThreadId);
        // Run itself must not throw although the work runs inside the call; the fault is stored in
        // the task, wrapped in an AggregateException.
        var failed = background.Run<int>(() => throw new InvalidDataException("broken"));

        Assert.Equal(caller, ran.Result);
        Assert.IsType<InvalidDataException>(failed.Exception?.InnerException);
        Assert.True(background.NextFrame().IsCompletedSuccessfully, "a deterministic host takes no frame for it");
    }

    [Fact]
    public void On_workers_work_leaves_the_calling_thread_and_the_next_frame_comes_with_the_next_step()
    {
        var background = Host.World.Background;
        background.OnWorkers = true;
        var caller = Environment.CurrentManagedThreadId;

        var next = background.NextFrame();
        Assert.False(next.IsCompleted, "done before the frame it waits for");
        Host.Step();
        Assert.True(next.IsCompletedSuccessfully);

        var ran = background.Run(() => Environment.CurrentManagedThreadId);
        // The worker's result is collected through Host.Await, and a differing thread id proves
        // that the work left the caller.
        Assert.NotEqual(caller, Host.Await(ran));
    }
}
