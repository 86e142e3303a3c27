using System.Globalization;
using System.Diagnostics;

namespace Korvo.Launcher.Tests;

/// <summary>Runs the real launcher program (built beside the tests) as a separate process.</summary>
internal static class LauncherProcess
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    public static string Executable =>
        Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Korvo.Launcher.exe" : "Korvo.Launcher");

    public static LauncherRun Run(params string[] args) => Start(Executable, args);

    /// <summary>Runs a launcher installed elsewhere (a copy whose content a test changed).</summary>
    public static LauncherRun RunFrom(string executable, IEnumerable<string> args, Action<Process>? whileRunning = null) =>
        Start(executable, args, whileRunning);

    /// <summary>Runs another program the way the launcher is run, waiting at most <paramref name="limit"/>.</summary>
    public static LauncherRun RunProgram(string file, TimeSpan limit, params string[] args) => Start(file, args, limit: limit);

    private static int _nextDisplay = 200 + (Environment.ProcessId % 400 * 4);

    /// <summary>
    /// Runs it on a virtual X server of its own; skips (or fails on CI) when there is none. Every run takes a
    /// display number of its own: reusing one right after the previous server quit can reach that dying server.
    /// </summary>
    public static LauncherRun RunInWindow(params string[] args) =>
        InWindow([Executable, .. args]);

    /// <summary>
    /// Like <see cref="RunInWindow"/>, with the bash <paramref name="companion"/> running on the same X server
    /// beside the launcher (it gets the launcher's process id as $1); the run is the launcher's.
    /// </summary>
    public static LauncherRun RunInWindowBeside(string companion, params string[] args)
    {
        var launcher = string.Join(' ', new[] { Executable }.Concat(args).Select(Quote));
        var script = $"{launcher} & pid=$!\n( set -- $pid\n{companion}\n) >&2 &\nwait $pid\n";
        return InWindow(["bash", "-c", script]);
    }

    /// <summary>
    /// The X authority file lives in a folder of the test's own: left to itself, xvfb-run makes and removes a
    /// temporary folder, and a failed removal under load turns the run's exit code into xvfb-run's 5.
    /// </summary>
    private static LauncherRun InWindow(string[] command)
    {
        var xvfbRun = RequireXvfbRun();
        var auth = Directory.CreateTempSubdirectory("korvo-x-");
        try
        {
            return Start(xvfbRun,
            [
                "-n", FreeDisplay().ToString(CultureInfo.InvariantCulture),
                "-f", Path.Combine(auth.FullName, "Xauthority"),
                .. command,
            ]);
        }
        finally
        {
            auth.Delete(recursive: true);
        }
    }

    private static string Quote(string arg) => "'" + arg.Replace("'", "'\\''") + "'";

    private static int FreeDisplay()
    {
        while (true)
        {
            var display = Interlocked.Increment(ref _nextDisplay);
            if (!File.Exists($"/tmp/.X{display}-lock") && !File.Exists($"/tmp/.X11-unix/X{display}"))
                return display;
        }
    }

    /// <summary>Starts it without a frame count, waits until <paramref name="running"/> holds, then sends SIGTERM.</summary>
    public static LauncherRun RunUntilStopped(Func<bool> running, params string[] args)
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("stop signals are POSIX");
        return Start(Executable, args, process =>
        {
            var deadline = DateTime.UtcNow + Timeout;
            while (!running() && !process.HasExited && DateTime.UtcNow < deadline)
                Thread.Sleep(20);
            using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        });
    }

    public static string RequireXvfbRun()
    {
        var found = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "xvfb-run"))
            .FirstOrDefault(File.Exists);
        if (found is not null)
            return found;
        const string Install = "xvfb-run is not installed; bash .ci/setup-desktop.sh installs it (apt: xvfb, xauth)";
        if (Environment.GetEnvironmentVariable("CI") == "true")
            Assert.Fail($"The window tests must run on CI, but {Install}.");
        Assert.Skip(Install);
        return null!;
    }

    private static LauncherRun Start(string file, IEnumerable<string> args, Action<Process>? whileRunning = null, TimeSpan? limit = null)
    {
        var timeout = limit ?? Timeout;
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // What a player reads follows the device's language: every run reads the default one, whatever the test machine's.
        info.Environment["LC_ALL"] = "C.UTF-8";
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"Could not start {file}.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        whileRunning?.Invoke(process);
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{Path.GetFileName(file)} did not finish within {timeout.TotalSeconds} s: {string.Join(' ', info.ArgumentList)}");
        }

        return new LauncherRun(process.ExitCode, stdout.Result, stderr.Result);
    }
}

public sealed record LauncherRun(int ExitCode, string Stdout, string Stderr)
{
    public override string ToString() => $"exit code {ExitCode}\nstdout:\n{Stdout}\nstderr:\n{Stderr}";
}
