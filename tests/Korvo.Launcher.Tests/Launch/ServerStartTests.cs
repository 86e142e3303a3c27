/*
 * Gives ServerStart a start that fails, either before or during the road's wait, and expects the
 * same outcome both times. A TaskCompletionSource lets the test choose the moment of failure, and
 * a StringWriter stands in for Console.Error to catch what is said.
 */
namespace Korvo.Launcher.Tests;

/// <summary>A local server that cannot run: the refusal is said once, the run is asked to stop, and the road's wait for the server ends.</summary>
public sealed class ServerStartTests
{
    public enum Refused
    {
        BeforeTheScene,
        WhileTheSceneBuilds,
    }

    [Theory]
    [InlineData(Refused.BeforeTheScene)]
    [InlineData(Refused.WhileTheSceneBuilds)]
    public void A_refused_start_ends_the_roads_wait_canceled_says_why_once_and_stops_the_run(Refused when)
    {
        var starting = new TaskCompletionSource<LocalServer>();
        var refusal = new LocalServerException("127.0.0.1:7888 is taken by another program");
        if (when == Refused.BeforeTheScene)
            starting.SetException(refusal);
        using var signals = new StopSignals();
        var said = new StringWriter();
        var error = Console.Error;
        Console.SetError(said);
        try
        {
            var server = new ServerStart(starting.Task, signals);
            var road = server.PointEnvironmentOnceUp();
            if (when == Refused.WhileTheSceneBuilds)
            {
                // Shows that the wait was really pending, so the failure arrives in the middle of
                // it.
                Assert.False(road.IsCompleted);
                starting.SetException(refusal);
            }

            // Polls for up to 10 seconds, since awaiting a canceled task would throw.
            Assert.True(SpinWait.SpinUntil(() => road.IsCompleted, 10_000), "the road's wait never ended");
            // Disposing before the checks makes the single-line check cover Dispose as well.
            server.Dispose();

            Assert.True(road.IsCanceled, road.Status.ToString());
            Assert.True(server.Refused);
            Assert.True(signals.Requested);
            Assert.Equal(["Korvo.Launcher: 127.0.0.1:7888 is taken by another program"], said.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            // Console.Error belongs to the whole process, so it is restored even when an assertion
            // throws.
            Console.SetError(error);
        }
    }
}
