using System.Globalization;
using System.Text.RegularExpressions;

namespace Korvo.Launcher.Tests;

/// <summary>
/// A player on version 1 while the local server publishes version 2 (--publish-after): the running game
/// takes it without a restart and the score goes on.
/// </summary>
public sealed partial class LivePublishRoadTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("korvo-live-").FullName;

    [Fact]
    public void Version_2_published_while_playing_is_swapped_in_and_the_score_goes_on()
    {
        var run = LauncherProcess.Run("--headless", "--data-dir", _dataDir, "--server-port", "0", "--press", "okBtn", "--press", "target",
            "--publish-after", "12", "--frames", "1500");

        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(Path.Combine(_dataDir, "logs", "korvo.log"));
        Assert.Contains("Local server publishes the sample 2.0.2 while the game runs.", log);
        Assert.Contains("[InitKorvo] swapped in the module of version 2.0.2", log);
        var handed = Handover().Match(log);
        Assert.True(handed.Success, log);
        var score = int.Parse(handed.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(score > 0, log);
        var after = log[handed.Index..];
        Assert.Contains("]HotUpdate 得分：" + (score + 1).ToString(CultureInfo.InvariantCulture), after); // the next tap counts on
        Assert.Single(Regex.Matches(log, "运行中")); // entered once: no restart
    }

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    [GeneratedRegex(@"\]HotUpdate 2\.0\.0 接手，分数 (\d+)")]
    private static partial Regex Handover();
}
