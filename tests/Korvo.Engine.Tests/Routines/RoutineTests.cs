/*
 * Checks how routines started on a component advance, wait, stop and fail. Bodies are local
 * iterators that write to _steps, and the tests compare that list after stepping the host.
 * StartRoutine runs a body up to its first yield before returning, so entries can exist before any
 * frame has run.
 */
using System.Collections;
using Korvo.Engine;
using Korvo.Testing;

namespace Korvo.Engine.Tests.Loop;

public class RoutineTests : EngineTest
{
    private readonly Recorder _host;
    private readonly List<string> _steps = [];

    public RoutineTests() => _host = new SceneObject("host").AddComponent<Recorder>();

    [Fact]
    public void Null_yields_resume_once_per_frame_and_the_first_step_runs_in_the_call()
    {
        IEnumerator Body()
        {
            // The number is the frame count, so "a0" means that the step ran before the first
            // frame.
            _steps.Add($"a{EngineTime.FrameCount}");
            yield return null;
            _steps.Add($"b{EngineTime.FrameCount}");
            yield return null;
            _steps.Add($"c{EngineTime.FrameCount}");
        }

        var handle = _host.StartRoutine(Body());
        Assert.Equal(["a0"], _steps);
        Host.RunFrames(3);
        Assert.Equal(["a0", "b1", "c2"], _steps);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void Waits_cover_seconds_nested_routines_handles_and_tasks()
    {
        var tcs = new TaskCompletionSource();
        IEnumerator Inner()
        {
            yield return new WaitSeconds(0.5f);
            _steps.Add($"inner@{EngineTime.Time:0.0}");
        }

        IEnumerator Outer()
        {
            yield return Inner();
            _steps.Add("after-inner");
            // Yielding a handle waits for a routine that is already running on its own, unlike the
            // bare iterator above, which runs as part of this one.
            yield return _host.StartRoutine(Inner());
            _steps.Add("after-handle");
            yield return tcs.Task;
            _steps.Add("after-task");
        }

        _host.StartRoutine(Outer());
        Host.RunFrames(20, 0.1f);
        // The first wait ends at 0.5 s and the second, begun then, at 1.0 s. The run goes on to 2
        // s, so the missing last entry shows the routine held by the task.
        Assert.Equal(["inner@0.5", "after-inner", "inner@1.0", "after-handle"], _steps);
        tcs.SetResult();
        Host.Step(0.1f);
        Assert.Equal("after-task", _steps[^1]);
    }

    [Fact]
    public void Stopping_by_iterator_by_handle_or_by_destroying_the_host_ends_routines()
    {
        IEnumerator Forever(string tag)
        {
            while (true)
            {
                _steps.Add(tag);
                yield return null;
            }
        }

        // Kept in a variable because StopRoutine is given the same iterator object that was
        // started.
        var body = Forever("a");
        _host.StartRoutine(body);
        var b = _host.StartRoutine(Forever("b"));
        _host.StartRoutine(Forever("c"));
        _host.StopRoutine(body);
        b.Stop();
        // Each body already wrote its tag once when it was started; those entries are dropped to
        // leave only what the step adds.
        _steps.Clear();
        Host.Step();
        Assert.Equal(["c"], _steps);

        _host.Owner.Destroy();
        // Lets the destruction take effect before the list is cleared and watched for two more
        // frames.
        Host.RunFrames(2);
        _steps.Clear();
        Host.RunFrames(2);
        Assert.Empty(_steps);
    }

    [Fact]
    public void A_stopped_routine_runs_its_cleanup_at_the_next_frame()
    {
        IEnumerator Body()
        {
            try
            {
                while (true)
                    yield return null;
            }
            finally
            {
                _steps.Add("cleanup");
            }
        }

        var handle = _host.StartRoutine(Body());
        // The body is already paused inside its try, so there is a finally block to run. Stop does
        // not run it in the call; the empty list below shows that it waits for the next frame.
        handle.Stop();
        Assert.Empty(_steps);
        Host.Step();
        Assert.Equal(["cleanup"], _steps);
    }

    [Fact]
    public void A_routine_that_throws_ends_and_is_logged()
    {
        IEnumerator Body()
        {
            yield return null;
            throw new InvalidOperationException("routine fault");
        }

        var handle = _host.StartRoutine(Body());
        // The body resumes and throws in the first frame. RunFrames must return normally all the
        // same, and the handle must count the routine as done.
        Host.RunFrames(2);
        Assert.True(handle.IsDone);
        Assert.Contains(Log.OfType(LogType.Exception), t => t.Contains("routine fault"));
    }
}
