using Korvo.Engine;
using Korvo.Engine.Desktop;

namespace Korvo.Launcher.Tests;

/// <summary>
/// The real launcher's default run in a window: the local server with the sample package, the start
/// window, the consent dialog pressed like a player would, the download, and the sample game on screen.
/// </summary>
public sealed class LaunchRoadWindowTests : IDisposable
{
    private static readonly Rgba GameBackground = new(24, 32, 48);
    private static readonly Rgba TargetColour = new(240, 96, 72);

    private readonly string _folder = Directory.CreateTempSubdirectory("korvo-road-").FullName;

    private string DataDir => Path.Combine(_folder, "data");

    private string LogFile => Path.Combine(DataDir, "logs", "korvo.log");

    [Fact]
    public void The_default_run_goes_from_the_start_window_to_the_game_and_a_second_run_needs_no_download()
    {
        var shot = Path.Combine(_folder, "game.png");
        var run = LauncherProcess.RunInWindow("--data-dir", DataDir, "--server-port", "0", "--press", "okBtn", "--until", "target", "--frames", "3600", "--screenshot", shot);

        Assert.True(run.ExitCode == 0 && File.Exists(shot), run.ToString());
        var log = File.ReadAllText(LogFile);
        Assert.Contains("Sample package Main 1.0.1 built into", log);
        Assert.Matches(@"Local server at http://127\.0\.0\.1:(?!7888/)\d+/", log);
        foreach (var key in new[] { "root.pem", "release.pem", "timestamp.pem", "root-1.json" })
            Assert.True(File.Exists(Path.Combine(DataDir, "sample-site", "keys", key)), $"{key} is made in the data folder");
        AssertInOrder(log, "GameStart2222", """[Analytics] init_game_progress {"progress":1}""", "Pressing 'okBtn'.", "成功进入热更场景",
            """[Analytics] init_game_progress {"progress":2}""", "]HotUpdate 1.0.0 运行中", "]HotUpdate 游戏开始：得分：0");

        var picture = new Picture(shot);
        var screen = Letterbox.Fit(picture.Width, picture.Height, 1080, 2160).ToWindow(new RectF(0, 0, 1080, 2160));
        var (_, background) = picture.InkMap(screen, 1, c => Picture.Near(c, GameBackground, 8));
        var (_, target) = picture.InkMap(screen, 1, c => Picture.Near(c, TargetColour, 8));
        Assert.True(background > 0.8, $"the game's background covers {background:P0} of the screen: the start window is still over it?");
        Assert.InRange(target, 0.01, 0.03); // one disc of 220 x 220 design units on 1080 x 2160

        // The package is cached and current: no build, no consent dialog, straight into the game.
        var before = log.Length;
        var again = LauncherProcess.Run("--headless", "--data-dir", DataDir, "--server-port", "0", "--until", "target", "--frames", "3600");
        var second = File.ReadAllText(LogFile)[before..];
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.DoesNotContain("built into", second);
        Assert.Contains("成功进入热更场景", second);
    }

    [Fact]
    public void Until_the_start_window_comes_the_window_shows_the_title_centred_on_the_dark_screen()
    {
        // The frame after the first: the scene is open, but its start window is still being read on a worker.
        var shot = Path.Combine(_folder, "first.png");
        var run = LauncherProcess.RunInWindow("--data-dir", DataDir, "--no-local-server", "--frames", "1", "--screenshot", shot);

        Assert.True(run.ExitCode == 0 && File.Exists(shot), run.ToString());
        var picture = new Picture(shot);
        var screen = Letterbox.Fit(picture.Width, picture.Height, 1080, 2160).ToWindow(new RectF(0, 0, 1080, 2160));
        var band = screen with { Y = screen.Y + (screen.Height * 0.45f), Height = screen.Height * 0.1f };
        static bool Light(Rgba c) => Math.Min(c.R, Math.Min(c.G, c.B)) > 150;

        // Light ink on both sides of the middle, and none above or below the title's band.
        var (_, left) = picture.InkMap(band with { X = screen.X + (screen.Width * 0.3f), Width = screen.Width * 0.2f }, 1, Light);
        var (_, right) = picture.InkMap(band with { X = screen.X + (screen.Width * 0.5f), Width = screen.Width * 0.2f }, 1, Light);
        var (_, above) = picture.InkMap(screen with { Height = band.Y - screen.Y }, 1, Light);
        var (_, below) = picture.InkMap(screen with { Y = band.Bottom, Height = screen.Bottom - band.Bottom }, 1, Light);
        Assert.True(left > 0.03 && right > 0.03, $"the title's ink covers {left:P0} left and {right:P0} right of the middle");
        Assert.Equal((0.0, 0.0), (above, below));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static void AssertInOrder(string log, params string[] lines)
    {
        var at = 0;
        foreach (var line in lines)
        {
            var found = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{line}' does not follow in the log:\n{log}");
            at = found + line.Length;
        }
    }
}
