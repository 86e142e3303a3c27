using Korvo.Engine;
using Korvo.Testing;

namespace Korvo.Engine.Tests.Loop;

/// <summary>Ten hours into a run the clock still takes every frame whole, and the waits keyed on it end on their frame.</summary>
public sealed class LongRunClockTests : EngineTest
{
    private const float Frame = 1f / 60;
    private const float TenHours = 10 * 3600;

    public LongRunClockTests() => EngineTime.Advance(TenHours);

    [Fact]
    public void A_frame_adds_its_whole_delta_and_ten_seconds_of_frames_add_ten_seconds()
    {
        var (game, real) = (EngineTime.TimeExact, EngineTime.RealTimeExact);
        Host.Step(Frame);
        Assert.Equal(Frame, EngineTime.TimeExact - game, 1e-9);
        Assert.Equal(Frame, EngineTime.RealTimeExact - real, 1e-9);

        for (var i = 1; i < 600; i++)
            Host.Step(Frame);

        // A float sum would stand near 36009.375 here: each frame rounded down to 15.625 ms.
        var clockTolerance = GapToNextFloat(TenHours + 10);
        Assert.Equal(TenHours + 10, EngineTime.Time, clockTolerance);
        Assert.Equal(TenHours + 10, EngineTime.RealTime, clockTolerance);
    }

    // The clock is read as a float: it may stand one representable value off, never a frame's worth.
    private static float GapToNextFloat(float value) => MathF.BitIncrement(value) - value;

    public static TheoryData<string> Waits() => new(["timer", "routine wait"]);

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_half_second_wait_ends_on_the_thirtieth_frame(string wait)
    {
        Func<bool> done;
        if (wait == "timer")
        {
            var timer = EngineTime.Delay(0.5f);
            done = () => timer.IsCompleted;
        }
        else
        {
            var seconds = new WaitSeconds(0.5f);
            done = () => !seconds.KeepWaiting;
        }

        var frames = 0;
        while (!done() && frames < 60)
        {
            Host.Step(Frame);
            frames++;
        }

        Assert.Equal(30, frames);
    }
}
