using System.Text.RegularExpressions;

namespace Korvo.Launcher.Tests.BadDay;

/// <summary>
/// A player's bad day through the real launcher, headless: each fault ends with a clear text and a known
/// exit code, never a crash or a raw stack trace; the cache stays sound; and once the fault is gone the next
/// run goes all the way into the game.
/// </summary>
public sealed partial class BadDayTests
{
    private const int Killed = 128 + 9;

    private static readonly BadDay[] Days =
    [
        new("disk full mid-download")
        {
            Make = run =>
            {
                run.MountSmallDisk(16);
                run.BuildSite();
                run.FillDiskLeaving(40 * 1024); // the bundles are larger
            },
            ExitCode = 1,
            Shows = ["No space left on device", $"nothing named '{BadDayRun.Target}' came on the screen"],
            Undo = run => run.FreeDisk(),
        },
        new("killed during the download")
        {
            // The consent press starts the download; a plain line must reach the file while the process lives.
            Launch = run => BadDay.KillWhenLogged(run, "Pressing 'okBtn'."),
            ExitCode = Killed,
            Logs = ["GameStart2222", "Pressing 'okBtn'."],
        },
    ];

    public static TheoryData<string> Names() => new(Days.Select(d => d.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void A_fault_ends_clearly_leaves_the_cache_sound_and_the_next_run_gets_into_the_game(string name)
    {
        var day = Days.Single(d => d.Name == name);
        using var run = new BadDayRun();
        day.Make(run);

        var faulted = day.Launch(run);

        Assert.True(faulted.ExitCode == day.ExitCode, $"{name}: {faulted}");
        var console = faulted.Stdout + faulted.Stderr;
        Assert.DoesNotContain("Unhandled exception", console);
        Assert.DoesNotMatch(StackFrame(), console);
        foreach (var text in day.Shows)
            Assert.True(console.Contains(text, StringComparison.Ordinal), $"{name}: the console lacks '{text}':\n{faulted}");
        var log = run.Log();
        foreach (var text in day.Logs)
            Assert.True(log.Contains(text, StringComparison.Ordinal), $"{name}: the log lacks '{text}':\n{log}");
        day.CacheAfter(run);

        day.Undo(run);
        var clean = run.Road();
        Assert.True(clean.ExitCode == 0, $"{name}, the clean run: {clean}");
        Assert.Contains("成功进入热更场景", run.Log()[log.Length..]);
        run.AssertCacheSound();
    }

    [GeneratedRegex(@"^\s+at \S+\(", RegexOptions.Multiline)]
    private static partial Regex StackFrame();
}
