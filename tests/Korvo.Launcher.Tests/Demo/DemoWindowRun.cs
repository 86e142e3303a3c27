using System.Globalization;
using System.Text.RegularExpressions;
using Korvo.Engine;
using Korvo.Engine.Desktop;
using Korvo.Launcher.Demo;

namespace Korvo.Launcher.Tests;

/// <summary>One run of the real launcher in a window on a virtual X server, shared by the window tests.</summary>
public sealed partial class DemoWindowRun : IDisposable
{
    public const int Frames = 30;

    private readonly string _folder = Directory.CreateTempSubdirectory("korvo-window-").FullName;
    private readonly Lazy<(LauncherRun Run, Picture? Shot)> _result;

    public DemoWindowRun()
    {
        ShotPath = Path.Combine(_folder, "shot.png");
        _result = new(() =>
        {
            var run = LauncherProcess.RunInWindow("--scene", "demo", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--screenshot", ShotPath, "--data-dir", _folder);
            return (run, File.Exists(ShotPath) ? new Picture(ShotPath) : null);
        });
    }

    public string ShotPath { get; }

    public DemoLayout Layout { get; } = new(DeviceProfile.Known[0]);

    public LauncherRun Run
    {
        get
        {
            LauncherProcess.RequireXvfbRun();
            return _result.Value.Run;
        }
    }

    /// <summary>The screenshot of the last frame; the test fails when the run did not write one.</summary>
    public Picture Shot
    {
        get
        {
            var run = Run;
            Assert.True(run.ExitCode == 0 && _result.Value.Shot is not null, $"the windowed run wrote no screenshot: {run}");
            return _result.Value.Shot!;
        }
    }

    /// <summary>How the device screen sits in the screenshot.</summary>
    public Letterbox Box => Letterbox.Fit(Shot.Width, Shot.Height, DeviceProfile.Known[0].ScreenWidth, DeviceProfile.Known[0].ScreenHeight);

    public string LogText => File.ReadAllText(Path.Combine(_folder, "logs", "korvo.log"));

    public int FontRasterisations()
    {
        var match = RasterisedLine().Match(LogText);
        Assert.True(match.Success, $"the run's log has no font summary:\n{LogText}");
        return int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [GeneratedRegex(@"fonts rasterised (\d+) times")]
    private static partial Regex RasterisedLine();
}
