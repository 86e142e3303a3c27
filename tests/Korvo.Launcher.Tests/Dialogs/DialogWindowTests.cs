/*
 * Opens the confirm and notice scenes and checks their screenshots at fixed positions.
 * DialogWindowRuns launches a scene the first time a test asks for it and keeps the picture for
 * the whole class, so the many theory cases cost one launch per scene. The tests work in design
 * units of the 1080 x 2160 root, and Box turns these into pixels for the size of the picture at
 * hand.
 */
using Korvo.Engine;
using Korvo.Engine.Desktop;

namespace Korvo.Launcher.Tests;

/// <summary>Runs the launcher's dialog scenes in a window once each and keeps their screenshots.</summary>
public sealed class DialogWindowRuns : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvo-dialogs-").FullName;
    private readonly Dictionary<string, Picture> _shots = [];

    /// <summary>
    /// A run that fails throws at the assertion before anything is stored, so the next test that
    /// asks for the scene launches it again. The dictionary has no lock; this relies on xUnit
    /// running the tests of one class one after another.
    /// </summary>
    public Picture Shot(string scene)
    {
        if (_shots.TryGetValue(scene, out var shot))
            return shot;
        var path = Path.Combine(_folder, scene + ".png");
        // Each scene gets a data folder of its own, so no run finds files that another left
        // behind.
        var run = LauncherProcess.RunInWindow("--scene", scene, "--frames", "40", "--screenshot", path, "--data-dir", Path.Combine(_folder, scene));
        Assert.True(run.ExitCode == 0 && File.Exists(path), $"the {scene} run wrote no screenshot: {run}");
        return _shots[scene] = new Picture(path);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}

/// <summary>
/// The confirm dialog and the notice window on screen: panels, buttons and text where the built-in
/// packages put them (in design units of the 1080 x 2160 screen), the modal layer over the rest, and
/// Chinese glyphs that are real glyphs, not boxes.
/// </summary>
public sealed class DialogWindowTests(DialogWindowRuns runs) : IClassFixture<DialogWindowRuns>
{
    private const int Tolerance = 16;

    // The confirm dialog (880 x 640) and the notice (940 x 1480) are centred on the 1080 x 2160 root.
    private static readonly RectF Confirm = new(100, 760, 880, 640);
    /// <summary>
    /// Centring gives the corner: (1080 - 940) / 2 = 70 and (2160 - 1480) / 2 = 340. A change of
    /// size has to move the corner too.
    /// </summary>
    private static readonly RectF Notice = new(70, 340, 940, 1480);

    /// <summary>
    /// Points are offsets from a dialog's corner, so "no button" is sampled at (240, 1315). The
    /// moon's point is absolute and lies above the dialog, whose top is at 760. The close button's
    /// -14 starts it above the notice's top edge, which puts its point at (926, 382).
    /// </summary>
    public static TheoryData<string, float, float, string, string> Colours => new()
    {
        { "confirm", Confirm.X + 40, Confirm.Y + 300, "#f8eedd", "panel face" },
        { "confirm", Confirm.X + 90, Confirm.Y + 150, "#f2e4c9", "text box" },
        { "confirm", Confirm.X + 140, Confirm.Y + 555, "#3a90ec", "no button" },
        { "confirm", Confirm.X + 500, Confirm.Y + 555, "#f6a524", "ok button" },
        { "confirm", 816, 254, "#33312c", "moon under the modal layer" },
        { "notice", Notice.X + 40, Notice.Y + 700, "#f8eedd", "panel face" },
        { "notice", Notice.X + 826 + 30, Notice.Y - 14 + 56, "#f0605a", "close button" },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Panels_buttons_and_the_modal_layer_are_where_the_packages_put_them(string scene, float x, float y, string colour, string what)
    {
        var shot = runs.Shot(scene);
        var at = Box(shot).ToWindow(new RectF(x, y, 0, 0));

        var seen = shot.At(at.X, at.Y);

        Assert.True(Picture.Near(seen, Rgba.Parse(colour), Tolerance), $"{scene}, {what}: expected {colour} at ({at.X:0}, {at.Y:0}), the window shows {seen}");
    }

    [Fact]
    public void The_confirm_message_is_written_inside_its_text_box()
    {
        var shot = runs.Shot("confirm");
        var box = Box(shot).ToWindow(new RectF(Confirm.X + 100, Confirm.Y + 150, 680, 260));

        // The text box's own colour, #f2e4c9, is (242, 228, 201) and fails both limits, so only
        // the darker writing counts.
        var (_, share) = shot.InkMap(box, 16, c => c.R < 170 && c.G < 140);

        Assert.InRange(share, 0.02, 0.4);
    }

    [Theory]
    [InlineData("confirm", 5, 786f)]
    [InlineData("notice", 4, 505f)]
    public void Each_Chinese_title_character_is_its_own_glyph(string scene, int characters, float centreY)
    {
        var shot = runs.Shot(scene);
        // The notice's title is dark and the confirm dialog's is nearly white, so each needs its
        // own test for ink.
        var dark = scene == "notice";
        var maps = new List<bool[]>();
        for (var i = 0; i < characters; i++)
        {
            // Characters are 46 units wide and the row is centred on x = 540. Five of them start
            // at 540 - 115 = 425, and the cells follow at 471, 517, 563 and 609.
            var cell = new RectF(540 - (characters * 23) + (i * 46), centreY - 23, 46, 46);
            var (cells, share) = shot.InkMap(Box(shot).ToWindow(cell), 8, dark ? c => c.R < 160 && c.B < 120 : c => c.R > 235 && c.G > 235 && c.B > 235);
            Assert.InRange(share, 0.05, 0.75);
            maps.Add(cells);
        }

        for (var a = 0; a < maps.Count; a++)
        {
            // One differing cell of the 8 x 8 grid is enough, since a missing glyph would draw the
            // same box each time.
            for (var b = a + 1; b < maps.Count; b++)
                Assert.False(maps[a].SequenceEqual(maps[b]), $"characters {a} and {b} of the {scene} title look the same: boxes, not glyphs");
        }
    }

    /// <summary>
    /// The fixed positions above assume 1080 x 2160, so they hold only while the first known
    /// profile has that screen size.
    /// </summary>
    private static Letterbox Box(Picture shot) =>
        Letterbox.Fit(shot.Width, shot.Height, DeviceProfile.Known[0].ScreenWidth, DeviceProfile.Known[0].ScreenHeight);
}
