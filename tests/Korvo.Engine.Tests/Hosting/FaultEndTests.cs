/*
 * Checks how faults surface: a fatal error swaps the whole scene for one error screen, and a
 * faulted task that nobody awaited ends up in the log. The first test reads the world's roots,
 * while the second has to force garbage collection before there is anything to read.
 */
using System.Runtime.CompilerServices;
using Korvo.Testing;

namespace Korvo.Engine.Tests.Hosting;

public sealed class FaultEndTests : EngineTest
{
    [Fact]
    public void A_fatal_error_replaces_everything_with_one_error_screen_and_the_first_sentence_stays()
    {
        var kept = new SceneObject("Updater");
        kept.KeepAcrossLoads();
        _ = new SceneObject("GameStart");

        FatalError.Raise("The scene 'launch' cannot be opened.", new InvalidDataException("bad scene"));
        FatalError.Raise("A later fault.");
        Host.Step();

        var root = Assert.Single(Host.World.Roots);
        Assert.Equal(FatalError.ScreenName, root.Name);
        var text = Assert.Single(root.Children).GetComponent<TextLabel>()!.Text;
        Assert.StartsWith("The scene 'launch' cannot be opened. ", text);
        Assert.Equal(text, Host.World.FatalText);
        Assert.Contains(text, Log.OfType(LogType.Error));
        // The second Raise leaves no trace even in the log, so the first cause is not buried under
        // its consequences.
        Assert.DoesNotContain(Log.Texts, t => t.Contains("A later fault.", StringComparison.Ordinal));
        Assert.Contains(Log.OfType(LogType.Exception), t => t.Contains("bad scene", StringComparison.Ordinal));
    }

    [Fact]
    public void A_faulted_task_nobody_observed_reaches_the_log_when_it_is_collected()
    {
        ProcessFaults.Install("tests");
        DropFaultedTask();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // An unobserved task exception is reported only when the task is finalized, so each pass
        // collects and then waits for finalizers. The ten-second limit lets a failing run reach
        // the assert.
        while (!Log.OfType(LogType.Exception).Any(t => t.Contains("nobody looked", StringComparison.Ordinal)) && DateTime.UtcNow < deadline)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.Contains(Log.OfType(LogType.Exception), t => t.Contains("nobody looked", StringComparison.Ordinal));
    }

    /// <summary>
    /// Inlined into the test, the task could stay reachable from the caller's frame and never be
    /// collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropFaultedTask() => _ = Task.FromException(new InvalidOperationException("nobody looked"));
}
