/*
 * Checks when work posted to the main thread runs, measured in frame numbers. A drain may go on
 * with work posted during it for as long as FollowOnBudget lasts; the rest waits for the next
 * frame. NextFrame continuations are held back whatever the budget, and posts from worker threads
 * are tracked apart from the main thread's own so that a waiting loop can wake for them.
 */
using System.Diagnostics;
using Korvo.Engine;
using Korvo.Testing;

namespace Korvo.Engine.Tests.Loop;

public sealed class MainThreadContextTests : EngineTest
{
    private MainThreadContext Context => Host.World.Context;

    // Each hop posts the next from inside the drain, as an awaited continuation's own continuation does.
    private List<long> PostChain(int hops)
    {
        // The list is returned empty and fills up while the caller runs frames.
        var frames = new List<long>();
        void Hop(int left)
        {
            frames.Add(EngineTime.FrameCount);
            if (left > 1)
                Context.Post(_ => Hop(left - 1), null);
        }

        Context.Post(_ => Hop(hops), null);
        return frames;
    }

    [Theory]
    [InlineData(0, new long[] { 1, 2, 3 })]
    [InlineData(60_000, new long[] { 1, 1, 1 })]
    public void Work_posted_while_draining_waits_for_the_next_frame_unless_the_budget_lets_it_follow_on(int budgetMs, long[] expected)
    {
        // With no budget the three hops land in frames 1, 2 and 3. With a minute to spend, all
        // three fit into the first drain.
        Context.FollowOnBudget = TimeSpan.FromMilliseconds(budgetMs);
        var frames = PostChain(3);

        Host.RunFrames(3);

        Assert.Equal(expected, frames);
    }

    [Fact]
    public void A_drain_past_its_budget_leaves_the_follow_on_to_the_next_frame()
    {
        Context.FollowOnBudget = TimeSpan.FromMilliseconds(1);
        var frames = new List<long>();
        Context.Post(
            _ =>
            {
                // Spends the whole budget, whatever the machine's speed.
                var started = Stopwatch.GetTimestamp();
                // Spinning for over 2 ms is twice the budget of 1 ms, so the post below always
                // comes too late to follow on.
                while (Stopwatch.GetElapsedTime(started) <= TimeSpan.FromMilliseconds(2))
                    Thread.SpinWait(100);
                frames.Add(EngineTime.FrameCount);
                Context.Post(_ => frames.Add(EngineTime.FrameCount), null);
            },
            null);

        Host.RunFrames(2);

        Assert.Equal([1, 2], frames);
    }

    [Fact]
    public void The_next_frame_keeps_a_frame_of_its_own_and_what_is_posted_after_it_keeps_its_order()
    {
        // With a minute of budget an ordinary post would follow on in frame 1, so only the pending
        // NextFrame can push work to frame 2.
        Context.FollowOnBudget = TimeSpan.FromMinutes(1);
        // Without workers NextFrame is already complete when it returns, and there would be
        // nothing to wait for.
        Host.World.Background.OnWorkers = true;
        var order = new List<(string What, long Frame)>();
        async Task AwaitNextFrame()
        {
            await Host.World.Background.NextFrame();
            order.Add(("next frame", EngineTime.FrameCount));
        }

        Context.Post(
            _ =>
            {
                order.Add(("first", EngineTime.FrameCount));
                // The method runs up to its await inside this call, so the wait for the next frame
                // is in place before the post below. That post must then stay behind it, in frame
                // 2, to keep the order.
                _ = AwaitNextFrame();
                Context.Post(_ => order.Add(("posted after", EngineTime.FrameCount)), null);
            },
            null);

        Host.RunFrames(3);

        Assert.Equal([("first", 1), ("next frame", 2), ("posted after", 2)], order);
    }

    [Fact]
    public void Only_a_workers_post_can_hurry_the_next_frame_and_a_wait_wakes_on_it()
    {
        // The main thread's own posts, plain or for the next frame, keep the frame's pace.
        Host.World.Background.OnWorkers = true;
        Host.Step();
        Context.Post(_ => { }, null);
        _ = Host.World.Background.NextFrame();
        Assert.False(Context.HasPostsFromWorkers);
        // A zero timeout only asks and does not block.
        Assert.False(Context.WaitForPostsFromWorkers(TimeSpan.Zero), "nothing came from a worker");

        var poster = new Thread(() => Context.Post(_ => { }, null));
        poster.Start();

        // A lost wake-up would hang here until the long timeout gives up.
        Assert.True(Context.WaitForPostsFromWorkers(TimeSpan.FromMinutes(1)));
        // Waiting does not consume the post: the flag stays set until the step below has drained
        // it.
        Assert.True(Context.HasPostsFromWorkers);
        poster.Join();
        Host.Step();
        Assert.False(Context.HasPostsFromWorkers);
    }
}
