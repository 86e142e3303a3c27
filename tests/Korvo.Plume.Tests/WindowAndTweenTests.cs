/*
 * Checks window life cycle, root scaling, tweens and package transitions by driving the host frame
 * by frame. The window tests use Journal, which logs its hooks and supplies content of known size.
 * The animation tests add a target to the Ui root, start an animation, run a counted number of
 * frames and compare the value with the elapsed time, for example 9 frames of 1/60 s as 0.15 s.
 */
using Korvo.Engine;

namespace Korvo.Plume.Tests;

public sealed class WindowAndTweenTests : PlumeTest
{
    private sealed class Journal : UiWindow
    {
        public List<string> Calls { get; } = [];

        protected override void OnInit()
        {
            Calls.Add("init");
            // The 200 by 100 size is what the centring test subtracts from the root's size, so
            // change both together.
            Content = Panel("c", 200, 100);
        }

        protected override void OnShown() => Calls.Add("shown");

        protected override void OnHide() => Calls.Add("hide");
    }

    [Fact]
    public void Initialisation_runs_on_the_first_show_only_and_each_show_and_hide_runs_its_hook()
    {
        var w = new Journal();

        w.Show();
        // Showing a window that is already showing adds no entry, so the journal holds a single
        // "shown" before the first "hide".
        w.Show();
        w.Hide();
        w.Show();
        // Disposing while the window is showing hides it first, which accounts for the last
        // "hide".
        w.Dispose();

        Assert.Equal(["init", "shown", "hide", "shown", "hide"], w.Calls);
        Assert.False(w.IsShowing);
        Assert.Throws<ObjectDisposedException>(w.Show);
    }

    [Fact]
    public void Centring_and_full_screen_use_the_root_size()
    {
        var w = new Journal();
        w.Show();

        w.CenterOnRoot();
        Assert.Equal(((Ui.Width - 200) / 2, (Ui.Height - 100) / 2), (w.X, w.Y));

        w.FillRoot();
        Assert.Equal((0f, 0f, Ui.Width, Ui.Height), (w.X, w.Y, w.Width, w.Height));
        Assert.Equal(Ui.Width, w.Content!.Width);
    }

    /// <summary>
    /// The matched side sets the scale and the other side is divided by it. A 828 wide screen gives
    /// 828 / 1080 ≈ 0.767 and a height of 1792 / 0.767 ≈ 2337; matching height at 1920 gives 0.889
    /// and a width of 1215.
    /// </summary>
    [Theory]
    [InlineData(1080, 2160, UiScreenMatch.Width, 1f, 2160f)]
    [InlineData(828, 1792, UiScreenMatch.Width, 828f / 1080, 1792f * 1080 / 828)]
    [InlineData(1080, 1920, UiScreenMatch.Height, 1920f / 2160, 1080f * 2160 / 1920)]
    public void The_content_scale_matches_the_chosen_side(int screenW, int screenH, UiScreenMatch match, float scale, float otherSide)
    {
        DeviceProfile.Current = DeviceProfile.Current with { ScreenWidth = screenW, ScreenHeight = screenH };
        var changes = 0;
        Ui.SizeChanged += () => changes++;

        Ui.SetContentScale(1080, 2160, match);

        Assert.Equal(scale, Ui.ContentScale, 4);
        Assert.Equal(otherSide, match == UiScreenMatch.Width ? Ui.Height : Ui.Width, 1);
        DeviceProfile.Current = DeviceProfile.Current with { ScreenHeight = screenH + 100 };
        Host.Step();
        // The first row already has the design size, so setting the scale changes nothing and only
        // the taller screen counts. The other rows count both changes.
        Assert.Equal(screenW == 1080 && match == UiScreenMatch.Width && screenH == 2160 ? 1 : 2, changes);
    }

    [Fact]
    public void A_tween_reaches_its_end_on_the_engine_clock_and_completes_once()
    {
        var g = new UiGraph();
        Ui.AddChild(g);
        var done = 0;
        g.ScaleTo(2, 2, 0.3f).WithEase(UiEase.Linear).OnComplete(() => done++);

        // Nine frames make 0.15 s, half of the 0.3 s, so the linear scale from 1 to 2 is near 1.5.
        // Twelve more reach 0.35 s, past the end.
        Host.RunFrames(9, 1 / 60f);
        Assert.InRange(g.ScaleX, 1.45f, 1.55f);
        Assert.Equal(0, done);
        Host.RunFrames(12, 1 / 60f);
        Assert.Equal((2f, 1), (g.ScaleX, done));
    }

    [Fact]
    public void A_real_time_tween_ignores_the_time_scale_and_a_scaled_one_waits()
    {
        var real = new UiGraph();
        var scaled = new UiGraph();
        Ui.AddChild(real);
        Ui.AddChild(scaled);
        real.FadeTo(0, 0.2f).WithRealTime();
        scaled.FadeTo(0, 0.2f);

        // Stops scaled time completely, so only the tween on real time can advance.
        EngineTime.TimeScale = 0;
        Host.RunFrames(20);

        Assert.Equal((0f, 1f), (real.Alpha, scaled.Alpha));
    }

    [Fact]
    public void A_tween_dies_with_its_target_and_a_new_one_of_the_same_property_replaces_it()
    {
        var a = new UiGraph();
        Ui.AddChild(a);
        var calls = new List<string>();
        a.ScaleTo(3, 3, 0.2f).OnComplete(() => calls.Add("first"));
        a.ScaleTo(0.5f, 0.5f, 0.2f).OnComplete(() => calls.Add("second"));
        a.MoveTo(10, 10, 0.2f).OnComplete(() => calls.Add("move"));
        Host.RunFrames(30);
        // The second scale tween replaces the first, whose callback never runs. The move tween
        // acts on another property and so survives beside it.
        Assert.Equal(["second", "move"], calls);
        Assert.Equal(0.5f, a.ScaleX);

        var b = new UiGraph();
        Ui.AddChild(b);
        b.ScaleTo(3, 3, 0.2f).OnComplete(() => calls.Add("disposed"));
        b.Dispose();
        Host.RunFrames(30);
        Assert.DoesNotContain("disposed", calls);
        Assert.Equal(0, Ui.Tweens.Count);
    }

    [Fact]
    public void A_transition_from_a_package_plays_its_keys_and_loops()
    {
        AddPackage("T", """
            [{ "id": "C", "size": [100, 100],
               "children": [{ "type": "graph", "name": "g", "width": 10, "height": 10 }],
               "transitions": [{ "name": "pulse", "tracks": [{ "target": "g", "property": "alpha",
                  "keys": [{ "time": 0, "value": [0] }, { "time": 1, "value": [1] }] }] }] }]
            """);
        var c = UiPackages.Create("T", "C");
        Ui.AddChild(c);
        var g = c.Child("g")!;
        var done = 0;

        c.Transition("pulse")!.Play(times: 2, done: () => done++);
        // One play lasts 1 s, so 30 frames give alpha 0.5. At 75 frames (1.25 s) the second play
        // is a quarter through, and at 135 frames (2.25 s) both are over and alpha rests at 1.
        Host.RunFrames(30, 1 / 60f);
        Assert.InRange(g.Alpha, 0.45f, 0.55f);
        Host.RunFrames(45, 1 / 60f);
        Assert.InRange(g.Alpha, 0.2f, 0.3f);
        Host.RunFrames(60, 1 / 60f);
        Assert.Equal((1f, 1), (g.Alpha, done));
    }
}
