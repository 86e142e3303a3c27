/*
 * Checks what one frame does and in which order: start, fixed steps, frame and after hooks,
 * destruction, posted work and delays. Tests drive time by hand through Host.Step and
 * Host.RunFrames, then compare the hook names that a Recorder wrote to its journal. Nothing
 * advances between those calls, so frame numbers and times can be asserted exactly or within one
 * step.
 */
using Korvo.Engine;
using Korvo.Testing;

namespace Korvo.Engine.Tests.Loop;

public class FrameLoopTests : EngineTest
{
    [Fact]
    public void Hooks_run_in_frame_order_with_fixed_steps_from_the_accumulator()
    {
        var journal = new List<string>();
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        r.Journal = journal;
        // A step of zero seconds is still a full frame, but it adds nothing to the accumulator, so
        // no fixed step appears.
        Host.Step(0);
        Assert.Equal(["r.started", "r.frame", "r.after"], journal);

        journal.Clear();
        Host.Step(0.05f); // 2 fixed steps of 0.02, 0.01 carried over
        Assert.Equal(["r.fixed", "r.fixed", "r.frame", "r.after"], journal);

        journal.Clear();
        Host.Step(0.01f); // carried 0.01 + 0.01 makes one more step
        Assert.Equal(["r.fixed", "r.frame", "r.after"], journal);
    }

    [Fact]
    public void Fixed_steps_are_not_run_before_the_component_started()
    {
        var journal = new List<string>();
        var r = new SceneObject("a").AddComponent<Recorder>();
        r.Journal = journal;
        // 0.02 s is one whole fixed step, so one is already due in the frame in which the
        // component starts.
        Host.Step(0.02f);
        Assert.DoesNotContain("r.fixed", journal.TakeWhile(j => j != "r.started"));
    }

    [Fact]
    public void Inactive_objects_get_no_hooks_and_destroyed_ones_get_their_destruction_hook_at_frame_end()
    {
        var journal = new List<string>();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.SetParent(parent);
        var r = child.AddComponent<Recorder>();
        r.Journal = journal;
        // Only the parent is switched off; the child's hooks must stop because an ancestor is
        // inactive.
        parent.SetActive(false);
        Host.Step();
        Assert.Empty(journal);

        parent.SetActive(true);
        Host.Step();
        Assert.Contains("r.frame", journal);

        journal.Clear();
        parent.Destroy();
        // Destroying the parent marks the child and hides it from Find at once, but the hook waits
        // for the next step. That step runs no frame hook for it either, hence the single journal
        // entry.
        Assert.True(child.IsDestroyed);
        Assert.Null(SceneObject.Find("c"));
        Host.Step();
        Assert.Equal(["r.destroyed"], journal);
        Assert.DoesNotContain(parent, Host.World.Roots);
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_frame_goes_on()
    {
        var obj = new SceneObject("bad");
        obj.AddComponent<Throwing>();
        var journal = new List<string>();
        new SceneObject("good").AddComponent<Recorder>().Journal = journal;
        Host.RunFrames(2);
        // Two frames are run so that the throw is shown to spoil neither the frame it happens in
        // nor the one after.
        Assert.Equal(2, journal.Count(j => j == "r.frame"));
        Assert.Contains(Log.OfType(LogType.Exception), t => t.Contains("boom"));
    }

    [Fact]
    public void Time_scale_scales_game_time_but_not_real_time()
    {
        Host.RunFrames(10, 0.1f);
        EngineTime.TimeScale = 0;
        Host.RunFrames(10, 0.1f);
        // The first ten frames add 1 s to both clocks. The next ten, at scale 0, add 1 s to real
        // time only, yet all 20 frames are counted.
        Assert.Equal(1f, EngineTime.Time, 3);
        Assert.Equal(2f, EngineTime.RealTime, 3);
        Assert.Equal(20, EngineTime.FrameCount);
    }

    [Fact]
    public async Task Await_in_system_code_resumes_on_the_main_thread_after_engine_time()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        float resumedAt = -1;
        async Task Wait()
        {
            await EngineTime.Delay(20);
            resumedOn = Environment.CurrentManagedThreadId;
            resumedAt = EngineTime.RealTime;
        }

        var task = Wait();
        // After 0.01 s the 20 ms delay cannot be over. The next two frames bring engine time to
        // 0.02 and 0.03, which are the bounds checked for the moment of resuming.
        Host.RunFrames(1, 0.01f);
        Assert.False(task.IsCompleted);
        Host.RunFrames(1, 0.01f);
        Host.RunFrames(1, 0.01f);
        await task;
        Assert.Equal(mainThread, resumedOn);
        Assert.InRange(resumedAt, 0.02f, 0.03f);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_inside_a_frame()
    {
        var ran = 0;
        var frameOfRun = -1L;
        // Waiting for the worker ensures that the post has been made, so the zero below means it
        // was queued and not run on the worker.
        Task.Run(() => MainThread.Post(() =>
        {
            ran = Environment.CurrentManagedThreadId;
            frameOfRun = EngineTime.FrameCount;
        })).Wait();
        Assert.Equal(0, ran);
        Host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ran);
        Assert.Equal(1, frameOfRun);
    }

    [Fact]
    public void A_device_screen_of_another_size_runs_the_layout_size_hooks_once_before_the_frame_hooks()
    {
        var r = new SceneObject("a").AddComponent<Recorder>();
        // Gets the start hook out of the way, so the journal holds only what the profile change
        // causes.
        Host.Step(0);
        r.Journal.Clear();

        DeviceProfile.Current = DeviceProfile.Named("android-tall")!;
        Host.Step(0);
        Host.Step(0);
        // Only the name differs here. The hook must react to a changed size, not to a new profile
        // object, so three frames show a single resize.
        DeviceProfile.Current = DeviceProfile.Current with { Name = "same size, other name" };
        Host.Step(0);

        Assert.Equal(["r.resized", "r.frame", "r.after", "r.frame", "r.after", "r.frame", "r.after"], r.Journal);
    }

    private sealed class Throwing : Behaviour
    {
        protected override void Frame() => throw new InvalidOperationException("boom");
    }
}
