/*
 * Starts the real launcher with different command lines and judges each run from outside: its exit
 * code, its two output streams and the files it leaves in the data folder. A run that ends
 * normally gives 0, a refused command line or data folder gives 2, and a server port that is
 * already taken gives 1. The tests go through LauncherProcess, which returns a LauncherRun only
 * after the process has ended, so logs and traces are read when nothing writes to them any more.
 */
namespace Korvo.Launcher.Tests;

public sealed class LauncherCommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so every case starts with an
    /// empty folder and cannot pass on a log line that another case wrote.
    /// </summary>
    private readonly string _dataDir = Directory.CreateTempSubdirectory("korvo-launcher-").FullName;

    [Fact]
    public void Headless_run_of_a_few_frames_exits_cleanly_and_flushes_its_log()
    {
        var run = LauncherProcess.Run("--headless", "--scene", "demo", "--frames", "5", "--data-dir", _dataDir, "--device", "iphone-x");

        // Passing the whole run as the message puts both output streams into the failure report;
        // comparing the codes alone would show two numbers.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Empty(run.Stderr);
        Assert.True(File.Exists(Path.Combine(_dataDir, "logs", "korvo.log")), "the log file is opened in the data folder");
    }

    [Fact]
    public void A_frame_trace_has_the_header_and_one_row_per_frame_in_order()
    {
        // The test does not create "traces", so the run also has to make the missing parent
        // folder.
        var trace = Path.Combine(_dataDir, "traces", "road.csv");

        var run = LauncherProcess.Run("--headless", "--scene", "demo", "--frames", "5", "--data-dir", _dataDir, "--frame-trace", trace);

        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = File.ReadAllLines(trace);
        Assert.Equal("frame,delta_ms,busy_ms", lines[0]);
        // Comparing the whole sequence catches a missing, repeated, extra or misplaced row at
        // once.
        Assert.Equal(["1", "2", "3", "4", "5"], lines[1..].Select(l => l.Split(',')[0]));
        foreach (var line in lines[1..])
        {
            // A decimal comma would split a time in two and break the count of three cells. The
            // bound ms >= 0 also turns down NaN, which parses as a double.
            var cells = line.Split(',');
            Assert.True(cells.Length == 3 && cells[1..].All(c => double.TryParse(c, System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out var ms) && ms >= 0), $"not a row of times: '{line}'");
        }

        // The first frame's delta counts from the process start, which is before any frame ran.
        Assert.True(double.Parse(lines[1].Split(',')[1], System.Globalization.CultureInfo.InvariantCulture) > 0, lines[1]);
    }

    /// <summary>
    /// The first string of a row is the expected reason and the rest become the launcher's
    /// arguments. Several rows put an option where a value belongs: in "--data-dir --frames 3" the
    /// launcher must report the missing value, not take "--frames" as a folder name. Numeric rows
    /// sit just outside the range, such as 0 frames or port 65536.
    /// </summary>
    [Theory]
    [InlineData("Unrecognized command or argument '--bogus'", "--bogus")]
    [InlineData("--frames needs a whole number above 0, not 'x'", "--frames", "x")]
    [InlineData("--frames needs a whole number above 0, not '0'", "--frames", "0")]
    [InlineData("--frames needs a whole number above 0, not '-3'", "--frames", "-3")]
    [InlineData("Required argument missing for option: '--frames'", "--frames")]
    [InlineData("--data-dir needs a value", "--headless", "--data-dir", "--frames", "3")]
    [InlineData("unknown device 'nokia-3310'", "--device", "nokia-3310")]
    [InlineData("unknown scene 'lobby'", "--scene", "lobby")]
    [InlineData("--sample-version is one of 1, 2, not '3'", "--sample-version", "3")]
    [InlineData("--publish-after needs a number of seconds, 0 or more, not 'soon'", "--publish-after", "soon")]
    [InlineData("--publish-after needs the local server", "--publish-after", "5", "--no-local-server")]
    [InlineData("--publish-after needs the local server", "--publish-after", "5", "--sample-version", "2")]
    [InlineData("--live-check needs a number of seconds, 0 or more, not 'often'", "--live-check", "often")]
    [InlineData("Required argument missing for option: '--press'", "--press")]
    [InlineData("--until needs a value", "--until", "--headless")]
    [InlineData("--frame-trace needs a value", "--frame-trace", "--headless")]
    [InlineData("--press needs a value", "--press", "a", "--press", "--headless")]
    [InlineData("Unrecognized command or argument 'b'", "--press", "a", "b")]
    [InlineData("--server-port needs a port number from 0 to 65535, not '65536'", "--server-port", "65536")]
    [InlineData("--server-port needs a port number from 0 to 65535, not '-1'", "--server-port", "-1")]
    [InlineData("does not end in .png", "--screenshot", "shot.jpg")]
    [InlineData("--screenshot needs the window", "--headless", "--frames", "1", "--screenshot", "shot.png")]
    public void Bad_command_line_prints_the_reason_and_usage_and_exits_2(string reason, params string[] args) =>
        AssertRefused(LauncherProcess.Run(args), reason);

    // On a display the window starts to open before the command line is read; it closes unseen and the run ends alike.
    [Theory]
    [InlineData("--frames needs a whole number above 0, not 'x'", "--frames", "x")]
    [InlineData("unknown scene 'lobby'", "--scene", "lobby", "--frames", "3")]
    public void Bad_command_line_on_a_display_ends_as_without_one(string reason, params string[] args) =>
        AssertRefused(LauncherProcess.RunInWindow(args), reason);

    /// <summary>
    /// The reason may be only part of the message, but the program's prefix must open stderr, so
    /// nothing may be printed ahead of it. Stdout stays empty because usage after an error belongs
    /// on stderr.
    /// </summary>
    private static void AssertRefused(LauncherRun run, string reason)
    {
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(reason, run.Stderr);
        Assert.StartsWith("Korvo.Launcher: ", run.Stderr);
        Assert.Contains("Korvo.Launcher [options]", run.Stderr);
        Assert.Empty(run.Stdout);
    }

    [Fact]
    public void Help_prints_usage_on_stdout_and_exits_0()
    {
        var run = LauncherProcess.Run("--help");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("--screenshot <FILE>", run.Stdout);
        Assert.Contains("--server-port <PORT>", run.Stdout);
        Assert.Contains("iphone-x", run.Stdout);
    }

    /// <summary>
    /// An empty array spreads to no arguments, which leaves the launcher to choose the device
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "NativeMethod -> callParams :  , json : {\"callMethod\":\"sdkPrivate\"")]
    [InlineData(new[] { "--device", "desktop" }, "[Log] editor")]
    public void The_sdk_panel_poses_as_an_Android_phone_unless_a_device_is_named(string[] device, string privacyLine)
    {
        var run = LauncherProcess.Run(["--headless", "--frames", "3", "--data-dir", _dataDir, "--scene", "sdk-panel", .. device]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(Path.Combine(_dataDir, "logs", "korvo.log"));
        Assert.Contains("[Log] 1", log);
        Assert.Contains(privacyLine, log);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_refused_with_exit_2()
    {
        // The file lies inside the test's own folder, so Dispose removes it too.
        var file = Path.Combine(_dataDir, "not-a-folder");
        File.WriteAllText(file, "x");

        var run = LauncherProcess.Run("--headless", "--frames", "1", "--data-dir", file);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("cannot be used", run.Stderr);
    }

    [Fact]
    public void A_stop_signal_ends_an_endless_headless_run_with_exit_code_0()
    {
        // The log file's appearance is the sign that the launcher is up and can be sent SIGTERM.
        // Without a handler that signal would end the process with a nonzero code.
        var run = LauncherProcess.RunUntilStopped(
            () => File.Exists(Path.Combine(_dataDir, "logs", "korvo.log")),
            "--headless", "--scene", "demo", "--data-dir", _dataDir);

        Assert.True(run.ExitCode == 0, run.ToString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_taken_server_port_that_was_asked_for_is_refused_with_exit_1_and_the_way_out(bool headless)
    {
        // Port 0 lets the system pick a free port, known only after Start. The listener holds it
        // until the method returns, so it is still taken during the run.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // In the window the refusal comes while the launch scene runs; the script's target is then no reason to name.
        string[] args = ["--frames", "600", "--until", "target", "--data-dir", _dataDir, "--server-port", port];
        var run = headless ? LauncherProcess.Run(["--headless", .. args]) : LauncherProcess.RunInWindow(args);

        Assert.True(run.ExitCode == 1, run.ToString());
        // Exactly one line may carry the message, so reporting it twice fails as well.
        Assert.Single(run.Stderr.Split('\n'), l => l.Contains($"127.0.0.1:{port} is taken by another program", StringComparison.Ordinal));
        Assert.Contains("--no-local-server", run.Stderr);
        Assert.DoesNotContain("nothing named", run.Stderr);
    }

    [Fact]
    public void Without_the_local_server_nothing_is_built_or_served()
    {
        var run = LauncherProcess.Run("--headless", "--no-local-server", "--frames", "3", "--data-dir", _dataDir);

        Assert.True(run.ExitCode == 0, run.ToString());
        // The folder began empty, so a site found here could only come from this run.
        Assert.False(Directory.Exists(Path.Combine(_dataDir, "sample-site")));
        // Shows that the launch scene did run; otherwise a launcher that did nothing would pass
        // the check above.
        Assert.Contains("GameStart2222", run.Stdout);
    }

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);
}
