using Korvo.Engine;
using Korvo.Engine.Desktop;

namespace Korvo.Launcher.Tests;

/// <summary>One windowed run of the SDK test panel against the stand-in SDK, long enough for the start-up answers.</summary>
public sealed class SdkPanelWindowRun : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvo-sdk-panel-").FullName;
    private readonly Lazy<LauncherRun> _run;

    public SdkPanelWindowRun()
    {
        ShotPath = Path.Combine(_folder, "sdk-panel.png");
        _run = new(() => LauncherProcess.RunInWindow("--scene", "sdk-panel", "--frames", "150", "--screenshot", ShotPath, "--data-dir", _folder));
    }

    public string ShotPath { get; }

    public Picture Shot
    {
        get
        {
            var run = _run.Value;
            Assert.True(run.ExitCode == 0 && File.Exists(ShotPath), $"the sdk-panel run wrote no screenshot: {run}");
            return new Picture(ShotPath);
        }
    }

    public string LogText
    {
        get
        {
            _ = Shot;
            return File.ReadAllText(Path.Combine(_folder, "logs", "korvo.log"));
        }
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}

/// <summary>
/// The SDK test panel in the window, posing as the Android phone "android-tall" (1080 x 2340, drawn 1:1
/// from the 1080-wide design): the nine buttons in their grid, the log frame stretched to the taller
/// screen, the start-up answers written in the log, and Chinese titles drawn as glyphs.
/// </summary>
public sealed class SdkPanelWindowTests(SdkPanelWindowRun run) : IClassFixture<SdkPanelWindowRun>
{
    private const int Tolerance = 16;
    private const int ExtraHeight = 2340 - 2160;

    private static readonly string[] Buttons =
        ["PrivacyBtn", "InitBtn", "LoginBtn", "LoginTapBtn", "LogoutBtn", "RoleInfoBtn", "QueryBtn", "PayBtn", "AdShowBtn"];

    /// <summary>A point inside each button, clear of its title, and the button's face colour there: gold rows above and below a blue one.</summary>
    public static TheoryData<string, float, float, string> ButtonFaces()
    {
        var data = new TheoryData<string, float, float, string>();
        for (var i = 0; i < Buttons.Length; i++)
        {
            var (row, col) = Math.DivRem(i, 3);
            data.Add(Buttons[i], 60 + (col * 330) + 30, 300 + (row * 160) + 87, row == 1 ? "#3a90ec" : "#f6a524");
        }

        return data;
    }

    public static TheoryData<float, float, string, string> Backgrounds => new()
    {
        { 375, 362, "#1b2134", "screen between two buttons" },
        { 540, 40, "#1b2134", "screen above the title" },
        { 70, 1500, "#fcf7ee", "log frame" },
        { 120, 2050 + ExtraHeight, "#f2e4c9", "log box, stretched to the taller screen" },
        { 540, 2130 + ExtraHeight, "#1b2134", "screen under the log frame" },
    };

    [Theory]
    [MemberData(nameof(ButtonFaces))]
    public void Each_button_is_in_its_place_in_the_grid(string button, float x, float y, string colour) =>
        AssertColour(x, y, colour, button);

    [Theory]
    [MemberData(nameof(Backgrounds))]
    public void The_screen_and_the_log_frame_fill_the_taller_phone(float x, float y, string colour, string what) =>
        AssertColour(x, y, colour, what);

    [Fact]
    public void The_start_up_answers_are_written_in_the_log_on_screen_and_in_the_log_file()
    {
        var shot = run.Shot;
        // The first lines of the log: step 1, the privacy answer, step 2, the init parameters, the init answer.
        var lines = Box(shot).ToWindow(new RectF(104, 940, 872, 260));
        var (_, ink) = shot.InkMap(lines, 16, c => c.R < 170 && c.G < 140);
        // Step numbers are orange, the answers brown: the first line is step 1, the second is not a step.
        var (_, step1) = shot.InkMap(Box(shot).ToWindow(new RectF(104, 940, 40, 40)), 4, IsStepInk);
        var (_, answer) = shot.InkMap(Box(shot).ToWindow(new RectF(104, 980, 40, 40)), 4, IsStepInk);

        Assert.InRange(ink, 0.02, 0.4);
        Assert.True(step1 > 0.03, $"step 1 is not drawn in the step colour ({step1:P1} of its cell)");
        Assert.Equal(0, answer);
        Assert.Contains("SDKPrivacy -> status = 1, msg = 用户已同意隐私协议", run.LogText);
        Assert.Contains("SDKInit -> status = 1, msg = 初始化成功", run.LogText);
    }

    [Fact]
    public void Each_character_of_the_log_title_is_its_own_glyph()
    {
        // "回调日志" on the ribbon: four 46-unit glyphs centred at x 540, y 836.
        var shot = run.Shot;
        var maps = new List<bool[]>();
        for (var i = 0; i < 4; i++)
        {
            var cell = Box(shot).ToWindow(new RectF(540 - 92 + (i * 46), 836 - 23, 46, 46));
            var (cells, share) = shot.InkMap(cell, 8, c => c.R > 235 && c.G > 235 && c.B > 235);
            Assert.InRange(share, 0.05, 0.75);
            maps.Add(cells);
        }

        for (var a = 0; a < maps.Count; a++)
        {
            for (var b = a + 1; b < maps.Count; b++)
                Assert.False(maps[a].SequenceEqual(maps[b]), $"characters {a} and {b} of the log title look the same: boxes, not glyphs");
        }
    }

    // Orange, or orange blended into the cream of the log box; the brown of the answers is far less red.
    private static bool IsStepInk(Rgba c) => c.R - c.B > 90 && c.G < 200;

    private void AssertColour(float x, float y, string colour, string what)
    {
        var shot = run.Shot;
        var at = Box(shot).ToWindow(new RectF(x, y, 0, 0));

        var seen = shot.At(at.X, at.Y);

        Assert.True(Picture.Near(seen, Rgba.Parse(colour), Tolerance), $"{what}: expected {colour} at ({at.X:0}, {at.Y:0}), the window shows {seen}");
    }

    private static Letterbox Box(Picture shot)
    {
        var phone = DeviceProfile.Named("android-tall")!;
        return Letterbox.Fit(shot.Width, shot.Height, phone.ScreenWidth, phone.ScreenHeight);
    }
}
