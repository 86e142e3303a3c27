/*
 * Checks two managers of the runtime. CoroutineMgr keeps a map from iterator to handle, and the
 * tests compare its MappedCount with what each way of starting and stopping does. FpsMonitor is
 * driven with fixed time steps, so its readings can be predicted.
 */
using System.Collections;
using Korvo.Core;
using Korvo.Engine;

namespace Korvo.Tests.Runtime;

public class CoroutineAndFpsTests : RuntimeTest
{
    public CoroutineAndFpsTests() => CoroutineMgr.Initialize();

    /// <summary>
    /// Never finishes by itself, so a handle that reports IsDone was stopped.
    /// </summary>
    private IEnumerator Counting(string tag)
    {
        while (true)
        {
            Journal.Add(tag);
            yield return null;
        }
    }

    /// <summary>
    /// The map is keyed by the iterator: two starts leave one entry, yet stopping by that iterator
    /// must also end the first handle.
    /// </summary>
    [Fact]
    public void The_same_iterator_started_twice_keeps_the_second_handle_and_stopping_by_iterator_ends_both()
    {
        var mgr = CoroutineMgr.Instance!;
        var body = Counting("x");
        var first = mgr.StartCoroutine(body);
        var second = mgr.StartCoroutine(body);
        Assert.Equal(1, mgr.MappedCount);

        mgr.StopCoroutine(body);
        Assert.True(first.IsDone && second.IsDone);
        Assert.Equal(0, mgr.MappedCount);
    }

    /// <summary>
    /// StartCoroutine adds a map entry and StartRoutine does not. The count goes from two to one
    /// when a is stopped, and stays at one when the unmapped routine is.
    /// </summary>
    [Fact]
    public void Stopping_by_handle_removes_its_entry_and_stop_all_also_ends_unmapped_routines()
    {
        var mgr = CoroutineMgr.Instance!;
        var a = mgr.StartCoroutine(Counting("a"));
        var b = mgr.StartCoroutine(Counting("b"));
        var direct = mgr.StartRoutine(Counting("direct"));

        mgr.StopCoroutine(a);
        Assert.Equal(1, mgr.MappedCount);
        mgr.StopCoroutine(direct);
        Assert.Equal(1, mgr.MappedCount);

        var c = mgr.StartRoutine(Counting("c"));
        mgr.StopAllCoroutines();
        Assert.True(b.IsDone && c.IsDone);
        Assert.Equal(0, mgr.MappedCount);
        Assert.True(mgr.Owner.IsKept);
    }

    /// <summary>
    /// At 0.01 s a step the rate is 100 per second. Between closes the reading climbs by one per
    /// update, then drops back when a window closes.
    /// </summary>
    [Fact]
    public void The_frame_rate_counts_updates_per_second_of_game_time()
    {
        FpsMonitor.Initialize();
        var total = FpsMonitor.TotalFrames;
        var before = FpsMonitor.FPS;
        Host.RunFrames(120, 0.01f); // windows close every 100 updates (after a partial first window)
        Assert.Equal(total + 120, FpsMonitor.TotalFrames);

        var window = Enumerable.Range(0, 200).Select(_ => { Host.Step(0.01f); return FpsMonitor.FPS; }).ToList();
        // A close is found as a sample lower than the one before it; the first sample has no
        // predecessor and is passed over.
        var closes = window.Select((v, i) => (v, i)).Where(p => p.i > 0 && p.v < window[p.i - 1]).ToList();
        Assert.NotEmpty(closes);
        Assert.All(closes, c => Assert.InRange(c.v, 99, 101));
        var afterClose = closes[0].i;
        // Five updates after a close at 100 the reading is 105.
        Assert.Equal(window[afterClose] + 5, window[afterClose + 5]);
        Assert.True(before >= 0);
    }
}
