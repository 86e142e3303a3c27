/*
 * Exercises the dispatcher's promises: when queued work runs, which thread runs its waiters, how
 * delays follow game time, and how slots are claimed and freed. Each test queues work through
 * ThreadMgr and then drives frames with Host, because main-thread work advances only when a frame
 * is stepped. The dispatcher's state is static and outlives a test, so the constructor waits for
 * the table to empty and Dispose drains it again. Slots() exposes the usage table, letting tests
 * check slot release directly rather than infer it from callbacks.
 */
using System.Collections.Concurrent;
using Korvo.Core;
using Korvo.Engine;

namespace Korvo.Tests.Runtime;

public class ThreadMgrTests : RuntimeTest
{
    /// <summary>
    /// Taken while the test object is built, so the thread that later steps Host can be told apart
    /// from a worker.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    public ThreadMgrTests()
    {
        ThreadMgr.Initialize();
        Host.Step();

        // The dispatcher is process-wide: let work that other tests left queued finish first. This cannot see
        // a continuation about to queue more, so a test that starts such chains lets them end before it ends.
        Assert.True(Host.RunUntilWithin(() => ThreadMgr.Delayed.IsEmpty && Slots().IndexOf((byte)1) < 0, 10000, 0.25f),
            "work another test left on the dispatcher did not finish");
    }

    /// <summary>
    /// Activation comes first because a test that fails between Deactivate and Activate would
    /// otherwise leave the queue held and the drain below could not progress. The base is disposed
    /// last, since draining still needs Host.
    /// </summary>
    public override void Dispose()
    {
        // Leave nothing queued for the next test's dispatcher.
        ThreadMgr.Activate();
        Host.RunUntil(() => ThreadMgr.Delayed.IsEmpty, 2000, 0.25f);
        base.Dispose();
    }

    [Fact]
    public void Main_thread_work_runs_at_the_next_update_never_inside_the_call()
    {
        // A delay of 0 still means the next update: the flag must be false right after queueing
        // and true after one step.
        var ran = false;
        ThreadMgr.QueueOnMainThread(() => ran = true, 0);
        Assert.False(ran);
        Host.Step();
        Assert.True(ran);
    }

    [Fact]
    public void A_new_world_counts_delays_from_its_own_clock_not_the_last_world_s()
    {
        // 10 frames of 30 s put the clock at 300 s. If a due time were still based on that clock,
        // the single step of the new world would not reach it and the last assertion would fail.
        Host.RunFrames(10, 30f); // this world's clock is five minutes on
        using var next = new HeadlessHost(); // a new world starts its clock at zero
        LifeCycleMgr.Initialize();
        ThreadMgr.Initialize();
        var ran = false;
        ThreadMgr.QueueOnMainThread(() => ran = true, 0);
        next.Step();
        Assert.True(ran);
    }

    [Fact]
    public void Delays_count_in_game_time_from_the_last_update()
    {
        Host.RunFrames(50, 0.2f);
        var lastUpdate = EngineTime.Time;
        float? ranAt = null;
        ThreadMgr.QueueOnMainThread(() => ranAt = EngineTime.Time, 2.5f);
        // 12 × 0.2 = 2.4 s falls short of the 2.5 s delay; the thirteenth frame reaches 2.6 s,
        // which is the time the work must record.
        Host.RunFrames(12, 0.2f); // 2.4 s later: not yet due
        Assert.Null(ranAt);
        Host.Step(0.2f);
        Assert.Equal(lastUpdate + 2.6f, ranAt!.Value, 3);

        // With the scale at 0, 100 frames add no game time, so even a 0.5 s delay never falls due.
        // The scale is static and is set back to 1 afterwards.
        EngineTime.TimeScale = 0;
        var never = false;
        ThreadMgr.QueueOnMainThread(() => never = true, 0.5f);
        Host.RunFrames(100, 0.2f);
        Assert.False(never);
        EngineTime.TimeScale = 1;
    }

    [Fact]
    public void Waiters_resume_on_the_thread_that_completed_the_work()
    {
        // Concurrent because the worker's continuation adds its entry from another thread while
        // the main thread polls the count.
        var resumed = new ConcurrentDictionary<string, int>();
        async void WaitMain()
        {
            await ThreadMgr.QueueOnMainThread(() => { }, 0);
            resumed["main"] = Environment.CurrentManagedThreadId;
        }

        async void WaitWorker()
        {
            await ThreadMgr.QueueOnOtherThread(() => { }, 0);
            resumed["worker"] = Environment.CurrentManagedThreadId;
        }

        async void WaitGenericOther()
        {
            // The generic overload is expected to differ from the plain one: its waiter resumes on
            // the main thread, as asserted below, although the work was queued for another thread.
            await ThreadMgr.QueueOnOtherThread<int>(_ => { }, 1, 0);
            resumed["generic"] = Environment.CurrentManagedThreadId;
        }

        WaitMain();
        WaitWorker();
        WaitGenericOther();
        Assert.True(Host.RunUntilWithin(() => resumed.Count == 3, 10000));
        Assert.Equal(_mainThread, resumed["main"]);
        Assert.Equal(_mainThread, resumed["generic"]);
        Assert.NotEqual(_mainThread, resumed["worker"]);
    }

    [Fact]
    public void Work_that_raises_still_frees_its_slot_and_resumes_its_waiter()
    {
        var resumed = false;
        async void Wait()
        {
            // The exception must reach neither Host.Step nor the awaiting method: it ends up in
            // the log, the await returns normally, and the slot goes back to free.
            await ThreadMgr.QueueOnMainThread(() => throw new InvalidOperationException("work fault"), 0);
            resumed = true;
        }

        Wait();
        Host.Step();
        Assert.True(resumed);
        Assert.Contains(Log.OfType(LogType.Exception), t => t.Contains("work fault"));
        Assert.Equal(-1, Slots().IndexOf((byte)1));
    }

    [Fact]
    public void A_handle_waited_on_after_its_work_completed_resumes_once_and_a_reused_slot_is_not_disturbed()
    {
        var first = ThreadMgr.QueueOnOtherThread(() => { }, 0);
        Host.Step();
        // The worker finishes at its own pace, so the test spins until its slot is released. Only
        // then can the next claim receive the same index.
        Assert.True(SpinWait.SpinUntil(() => Slots().IndexOf((byte)1) < 0, 5000));

        var second = ThreadMgr.QueueOnMainThread(() => { }, 0);
        // Equal indexes prove that the first handle is now stale and points at a slot owned by
        // other work, which is the situation under test.
        Assert.Equal(first.Index, second.Index);

        var lateRuns = 0;
        var secondRuns = 0;
        // Registering on finished work runs the callback at once, so lateRuns is already 1 before
        // any step. The second callback waits for its own work, and the step must not run the
        // first one again.
        first.OnCompleted(() => lateRuns++);
        second.OnCompleted(() => secondRuns++);
        Assert.Equal(1, lateRuns);
        Host.Step();
        Assert.Equal((1, 1), (lateRuns, secondRuns));
    }

    [Fact]
    public void Deactivate_holds_queued_work_until_activated()
    {
        var ran = false;
        ThreadMgr.Deactivate();
        ThreadMgr.QueueOnMainThread(() => ran = true, 0);
        Host.RunFrames(5);
        Assert.False(ran);
        ThreadMgr.Activate();
        Host.Step();
        Assert.True(ran);
    }

    [Fact]
    public void A_full_table_refuses_work_and_the_next_claim_gets_the_freed_slot()
    {
        // Only the first item is due after 1 s; the rest wait 5 s. Slot 0 is therefore the first
        // to come free, and polling stops there while the others are still taken.
        for (var i = 0; i < ThreadMgr.MaxSize; i++)
            ThreadMgr.QueueOnMainThread(() => { }, i == 0 ? 1f : 5f);

        // The refusal is thrown to the caller from the queueing call itself, so no handle exists
        // and nothing was queued.
        var error = Assert.Throws<InvalidOperationException>(() => ThreadMgr.QueueOnOtherThread(() => { }, 0));
        Assert.Equal("ThreadMgr: ThreadTaskAwaiter is full!", error.Message);

        Assert.True(Host.RunUntil(() => Slots().IndexOf((byte)0) >= 0, 100, 0.1f));
        var freed = Slots().IndexOf((byte)0);
        Assert.Equal(0, freed);
        Assert.Equal(freed, ThreadMgr.QueueOnMainThread(() => { }, 0).Index);
    }

    [Fact]
    public void Eight_threads_queueing_100000_items_run_each_exactly_once_and_resume_every_waiter()
    {
        const int Threads = 8;
        const int PerThread = 12500;
        var runs = new int[Threads * PerThread];
        var resumed = 0;
        var queued = 0;
        var producers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < PerThread; i++)
            {
                // Ids do not overlap between threads: thread 2 at i = 5 gets 25005. Being declared
                // inside the loop, each id is captured separately by its lambda, and a retry keeps
                // the same one.
                var id = (t * PerThread) + i;
                while (true)
                {
                    try
                    {
                        // Every third id goes to a worker and the rest to the main thread, so both
                        // routes compete for the same slots. Id 25005 is divisible by 3 and takes
                        // the worker route.
                        var handle = (id % 3 == 0)
                            ? ThreadMgr.QueueOnOtherThread(() => Interlocked.Increment(ref runs[id]), 0)
                            : ThreadMgr.QueueOnMainThread(() => Interlocked.Increment(ref runs[id]), 0);
                        // The work may already have finished by now; the late-registration rule
                        // tested above is what keeps such a waiter from being lost.
                        handle.OnCompleted(() => Interlocked.Increment(ref resumed));
                        Interlocked.Increment(ref queued);
                        break;
                    }
                    catch (InvalidOperationException e) when (e.Message == "ThreadMgr: ThreadTaskAwaiter is full!")
                    {
                        Thread.Sleep(1); // back-pressure: wait for the dispatcher to free slots
                    }
                }
            }
        })).ToList();
        producers.ForEach(p => p.Start());

        // Frames must be stepped while the producers run. Joining them first would leave a full
        // table with nobody running main-thread work, and the producers would retry forever.
        var done = Host.RunUntilWithin(() => Volatile.Read(ref resumed) == runs.Length, 60000, 0.001f);
        producers.ForEach(p => p.Join());
        Assert.True(done, $"resumed {resumed} of {runs.Length}");
        // A count of 0 would be a lost item and 2 a duplicated one; a total alone could hide one
        // of each.
        Assert.All(runs, r => Assert.Equal(1, r));
        Assert.Equal(-1, Slots().IndexOf((byte)1));
    }

    /// <summary>
    /// A live view over the dispatcher's own memory, not a copy: 1 marks a slot in use and 0 a free
    /// one. IndexOf returns the lowest match, or -1 when there is none.
    /// </summary>
    private static unsafe ReadOnlySpan<byte> Slots() => new(ThreadMgr.UsageList, ThreadMgr.MaxSize);
}
