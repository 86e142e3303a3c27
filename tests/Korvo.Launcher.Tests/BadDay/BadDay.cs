using System.Diagnostics;

namespace Korvo.Launcher.Tests.BadDay;

/// <summary>
/// One fault of a player's day: how it is made, what the launcher must end with, what the player's console
/// and the log file must say, what the cache must hold afterwards, and how the fault is undone before the
/// clean run that must then succeed.
/// </summary>
public sealed record BadDay(string Name)
{
    public Action<BadDayRun> Make { get; init; } = _ => { };

    /// <summary>The faulty run; by default the whole road.</summary>
    public Func<BadDayRun, LauncherRun> Launch { get; init; } = run => run.Road();

    public int ExitCode { get; init; }

    /// <summary>Texts the console holds (a headless run's dialogs and error screen are on it).</summary>
    public string[] Shows { get; init; } = [];

    /// <summary>Texts the console must not hold (a fault blamed on the wrong cause).</summary>
    public string[] Hides { get; init; } = [];

    /// <summary>Texts the log file holds.</summary>
    public string[] Logs { get; init; } = [];

    /// <summary>Texts the log file must not hold (a success reported for what failed).</summary>
    public string[] LogLacks { get; init; } = [];

    public Action<BadDayRun> CacheAfter { get; init; } = run => run.AssertCacheSound();

    public Action<BadDayRun> Undo { get; init; } = _ => { };

    public override string ToString() => Name;

    /// <summary>Runs the road without an end of its own and ends the process with SIGKILL once the log file holds <paramref name="line"/>.</summary>
    public static LauncherRun KillWhenLogged(BadDayRun run, string line) => run.Endless(process =>
    {
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (!run.Log().Contains(line, StringComparison.Ordinal) && !process.HasExited && DateTime.UtcNow < deadline)
            Thread.Sleep(20);
        process.Kill();
    });
}
