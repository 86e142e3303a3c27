namespace Korvo.Launcher.Tests;

/// <summary>
/// Taps as a touch gives them, sent as real X events by xdotool to the real window: the pointer arrives on the
/// demo's button, presses and lets go in one call, and leaves again in the same call, so each tap may fall
/// between two frames and the pointer is elsewhere by the frame's end. Every tap must count where it happened.
/// </summary>
public sealed class SameInstantTapWindowTests : IDisposable
{
    private const int Taps = 5;

    // The centre of the demo's button on the 1080 x 2160 device screen, and a point of the screen away from it.
    private const int ButtonX = 540;
    private const int ButtonY = 1720;
    private const int AwayX = 540;
    private const int AwayY = 300;

    private readonly string _folder = Directory.CreateTempSubdirectory("korvo-instant-tap-").FullName;

    private string DataDir => Path.Combine(_folder, "data");

    // Starts once the window reads its own events; ends the launcher once it counted every tap (or a minute passed).
    private string Player => $$"""
        command -v xdotool >/dev/null || { echo "xdotool is not installed; bash .ci/setup-desktop.sh installs it"; exit 1; }
        log='{{Path.Combine(DataDir, "logs", "korvo.log")}}'
        timeout 60 grep -m1 -q "Pointer: the window's own X input events." <(tail -F -n +1 "$log" 2>/dev/null)
        window=$(xdotool search --sync --name '^Korvo' | head -1)
        eval "$(xdotool getwindowgeometry --shell "$window")"
        place() { awk -v w="$WIDTH" -v h="$HEIGHT" -v px="$1" -v py="$2" 'BEGIN { s = w / 1080; if (h / 2160 < s) s = h / 2160;
            printf "%d %d\n", (w - 1080 * s) / 2 + px * s, (h - 2160 * s) / 2 + py * s }'; }
        read -r x y < <(place {{ButtonX}} {{ButtonY}})
        read -r ax ay < <(place {{AwayX}} {{AwayY}})
        for i in $(seq {{Taps}}); do
            xdotool mousemove --window "$window" "$x" "$y" mousedown 1 mouseup 1 mousemove --window "$window" "$ax" "$ay"
        done
        timeout 60 grep -m1 -q "Demo: 已点击 {{Taps}} 次" <(tail -F -n +1 "$log" 2>/dev/null)
        kill -TERM "$1"
        """;

    [Fact]
    public void Every_tap_whose_pointer_arrives_presses_and_leaves_at_once_lands_on_the_button()
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("xdotool speaks X");

        var run = LauncherProcess.RunInWindowBeside(Player, "--scene", "demo", "--data-dir", DataDir);

        Assert.DoesNotContain("xdotool is not installed", run.Stderr);
        var log = File.ReadAllText(Path.Combine(DataDir, "logs", "korvo.log"));
        Assert.Contains("Pointer: the window's own X input events.", log);
        Assert.True(log.Contains($"Demo: 已点击 {Taps} 次", StringComparison.Ordinal), $"not every tap landed:\n{log}\n{run}");
        Assert.DoesNotContain($"Demo: 已点击 {Taps + 1} 次", log);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
