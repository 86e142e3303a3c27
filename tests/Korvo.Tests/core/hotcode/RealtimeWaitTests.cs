/*
 * Checks that RealtimeWait runs on unscaled time and can be yielded again once it has ended. A
 * routine yields one wait object repeatedly and counts its resumptions, while a time scale of zero
 * would hold up any wait on scaled time.
 */
using System.Collections;
using Korvo.Core;
using Korvo.Engine;
using Korvo.Testing;

namespace Korvo.Tests.HotCode;

public sealed class RealtimeWaitTests : EngineTest
{
    private sealed class Waiter : Behaviour
    {
        public int Resumed { get; private set; }

        public IEnumerator Body(IRoutineWait wait, int times)
        {
            for (var i = 0; i < times; i++)
            {
                yield return wait;
                Resumed++;
            }
        }
    }

    [Fact]
    public void The_shared_wait_lasts_a_millisecond_of_real_time_each_time_it_is_yielded()
    {
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        waiter.StartRoutine(waiter.Body(ConstMgr.WaitFor1Sec, 3));
        EngineTime.TimeScale = 0f;

        Host.RunFrames(10);

        Assert.Equal(3, waiter.Resumed);
    }

    [Fact]
    public void A_longer_wait_counts_unscaled_time_and_rearms_after_it_ends()
    {
        var wait = new RealtimeWait(0.1f);
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        waiter.StartRoutine(waiter.Body(wait, 2));
        EngineTime.TimeScale = 0f;

        // Five frames carry 0.25 seconds, which end the first 0.1 wait but not yet the second; the
        // next five end that one.
        Host.RunFrames(5, delta: 0.05f);
        Assert.Equal(1, waiter.Resumed);

        Host.RunFrames(5, delta: 0.05f);
        Assert.Equal(2, waiter.Resumed);
    }
}
