namespace Korvo.Launcher.Tests;

/// <summary>
/// A player's quick tap on "下载" in the real window, sent as real X events by xdotool: press and
/// release at once, so both arrive within one frame. The tap must reach the dialog and the game start.
/// </summary>
public sealed class QuickTapWindowTests : IDisposable
{
    // The centre of the consent dialog's "下载" button on the 1080 x 2160 device screen (the dialog is centred).
    private const int ButtonX = 720;
    private const int ButtonY = 1290;

    private readonly string _folder = Directory.CreateTempSubdirectory("korvo-tap-").FullName;

    // Taps the button's place until the launcher ends; taps before the dialog is up fall on the start window.
    private static readonly string Player = $$"""
        command -v xdotool >/dev/null || { echo "xdotool is not installed; bash .ci/setup-desktop.sh installs it"; exit 1; }
        window=$(xdotool search --sync --name '^Korvo' | head -1)
        while kill -0 "$1" 2>/dev/null; do
            eval "$(xdotool getwindowgeometry --shell "$window")" || break
            read -r x y < <(awk -v w="$WIDTH" -v h="$HEIGHT" 'BEGIN { s = w / 1080; if (h / 2160 < s) s = h / 2160;
                printf "%d %d\n", (w - 1080 * s) / 2 + {{ButtonX}} * s, (h - 2160 * s) / 2 + {{ButtonY}} * s }')
            xdotool mousemove --window "$window" "$x" "$y"
            sleep 0.5
            xdotool mousedown 1 mouseup 1
            sleep 0.5
        done
        """;

    [Fact]
    public void A_tap_whose_press_and_release_come_in_one_frame_presses_the_button()
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("xdotool speaks X");
        var data = Path.Combine(_folder, "data");

        var run = LauncherProcess.RunInWindowBeside(Player, "--data-dir", data, "--until", "target", "--frames", "1200");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("xdotool is not installed", run.Stderr);
        Assert.Contains("成功进入热更场景", run.Stdout);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
