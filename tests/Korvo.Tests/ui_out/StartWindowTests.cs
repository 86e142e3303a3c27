/*
 * Drives the start window directly, without an update running, and checks its show hooks, progress
 * bar, size, page and single instance. The constructor prepares the configuration, the `Setting`
 * component and the packages, which must exist before a test first touches `UIStartWindow.inst`.
 * Tests then call the window's handlers and step the host's frames to let animations and size
 * changes take effect.
 */
using Korvo.Engine;
using Korvo.Plume;
using Korvo.Tests.Launch;
using UI.Out;

namespace Korvo.Tests.UiOut;

/// <summary>The start window's own view: its hooks, the progress mapping and its single instance.</summary>
public sealed class StartWindowTests : LaunchTest
{
    public StartWindowTests()
    {
        // No updater: the delayed start stops before any update, so only the window is under test.
        WriteConfig("http://127.0.0.1:1/", "http://127.0.0.1:1/{0}", areaId: 0);
        new SceneObject("Setting").AddComponent<Setting>();
        foreach (var path in GameStart.BuiltInPackages)
            PlumePkgLoadHelper.AddPackageFromAssets(path);
    }

    private static UiProgressBar Bar => Window.Content!.Child<UiProgressBar>("progress")!;

    [Fact]
    public void The_first_show_builds_the_view_and_reports_progress_1_and_a_later_show_repeats_only_the_shown_hook()
    {
        // Set before the first show, because the height of `topGraph` is expected to follow it.
        GameConfig.TOP_SIZE = 85;
        UIStartWindow.inst.Show();

        Assert.Equal([("init_game_progress", """{"progress":1}""")], Events.Events);
        Assert.Equal(1, Page);
        Assert.Equal("开始", Window.Content!.Child<UiButton>("startBtn")!.Title);
        Assert.Equal("版本号：-", ShownText("Version"));
        Assert.False(Window.Content.Child("account")!.Visible);
        Assert.Equal((0f, 1f, UiProgressTitle.Percent), (Bar.Value, Bar.Max, Bar.TitleType));
        Assert.Equal(85, Window.Content.Child("topGraph")!.Height);
        Assert.Equal((UiRoot.Inst.Width, UiRoot.Inst.Height), (Window.Width, Window.Height));
        Assert.Equal((OutWinBase.ShowAni.None, OutWinBase.HideAni.None, false), (Window.showAni, Window.hideAni, Window.IsModal));

        // These changes dirty the view so that the second show has something to reset. Version,
        // bar and account return to their initial state, while the message text survives and no
        // second progress event is sent.
        Window.OnMessage("正在下载");
        Window.OnVersion("1.0.7");
        Bar.Value = 0.3f;
        Window.Content.Child("account")!.Visible = true;
        Window.Hide();
        Assert.False(Window.IsShowing);
        Window.Show();

        Assert.Single(Events.Events);
        Assert.Equal("版本号：-", ShownText("Version"));
        Assert.Equal(0, Bar.Value);
        Assert.False(Window.Content.Child("account")!.Visible);
        Assert.Equal("正在下载", ShownText("message"));
    }

    /// <summary>
    /// The target is start + progress * max, so max is the length of the stretch and not its end:
    /// 0.5 + 1 * 0.5 gives 1. The duration equals the distance in seconds up to 0.25, so a rise of
    /// 0.2 takes 0.2 s and one of 0.5 takes 0.25 s. A target at or below the bar is set at once.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Progress => new()
    {
        // bar at, progress, start, max -> target, seconds of animation (0: set at once)
        { 0f, 0.4f, 0f, 0.5f, 0.2f, 0.2f },
        { 0f, 1f, 0f, 0.5f, 0.5f, 0.25f },
        { 0.5f, 0.1f, 0f, 0.5f, 0.05f, 0f },
        { 0.5f, 1f, 0.5f, 0.5f, 1f, 0.25f },
        { 0.3f, 0.6f, 0f, 0.5f, 0.3f, 0f },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void Progress_rises_over_its_distance_capped_at_a_quarter_second_and_never_animates_down(float at, float progress, float start, float max, float target, float seconds)
    {
        UIStartWindow.inst.Show();
        Bar.Value = at;

        // Rows with start 0 and max 0.5 go through the one-argument overload, which proves that
        // its defaults are these values.
        if (start == 0 && max == 0.5f)
            Window.OnProgress(progress); // the update's own progress fills the first half
        else
            Window.OnProgress(progress, start, max);

        if (seconds == 0)
        {
            Assert.Equal(target, Bar.Value, 5);
            Host.RunFrames(30);
            Assert.Equal(target, Bar.Value, 5);
            return;
        }

        Assert.Equal(at, Bar.Value, 5);
        const float Frame = 0.01f;
        // For 0.25 s the half is 12.5 frames, which rounds to the even 12. The checks then fall at
        // 12, 22 and 25 frames; for 0.2 s they fall at 10, 18 and 21, so the last one is at or
        // past the end in both cases.
        var half = (int)float.Round(seconds / 2 / Frame);
        Host.RunFrames(half, Frame);
        Assert.Equal(at + ((target - at) * half * Frame / seconds), Bar.Value, 3); // a steady rise
        Host.RunFrames(half - 2, Frame);
        Assert.True(Bar.Value < target, $"the rise ends early: {Bar.Value} of {target} after {(2 * half) - 2} frames of {Frame} s");
        Host.RunFrames(3, Frame);
        Assert.Equal(target, Bar.Value, 5);
    }

    [Fact]
    public void A_lower_target_during_a_rise_stops_the_rise()
    {
        UIStartWindow.inst.Show();
        Window.OnProgress(1f);
        // Three frames bring the bar to about 0.1, above the coming target of 0.05, so the next
        // call is a step down. The 30 frames after it outlast the 0.25 s rise, which would pull
        // the bar up again if it were still running.
        Host.RunFrames(3);

        Window.OnProgress(0.1f);
        Host.RunFrames(30);

        Assert.Equal(0.05f, Bar.Value, 5);
    }

    [Fact]
    public void While_shown_the_window_follows_every_change_of_the_root_size_and_after_hiding_it_does_not()
    {
        UIStartWindow.inst.Show();
        DeviceProfile.Current = DeviceProfile.Named("android-tall")!;
        Host.Step();
        Assert.Equal(2340, Window.Height);

        Window.Hide();
        DeviceProfile.Current = DeviceProfile.Named("desktop")!;
        Host.Step();

        // The root did change size, so the window's old height shows that hiding ended its
        // following and not that nothing happened.
        Assert.Equal(2160, UiRoot.Inst.Height);
        Assert.Equal(2340, Window.Height);
    }

    [Fact]
    public void There_is_one_window_made_on_first_use_and_Dispose_takes_it_off_the_screen_for_good()
    {
        // Passing false asks for the window without creating it, so null means that none exists
        // yet or that it was disposed.
        Assert.Null(UIStartWindow.GetInst(false));
        Assert.Empty(UiRoot.Inst.Windows);

        var first = UIStartWindow.inst;
        Assert.Same(first, UIStartWindow.GetInst(false));
        Assert.Same(first, UIStartWindow.GetInst(true));
        first.Show();

        UIStartWindow.Dispose();
        Assert.True(first.IsDisposed);
        Assert.DoesNotContain(first, UiRoot.Inst.Windows);
        Assert.Null(UIStartWindow.GetInst(false));
        // Reading `inst` after the disposal builds a new window, which the last `Dispose` removes
        // again.
        Assert.NotSame(first, UIStartWindow.inst);
        UIStartWindow.Dispose();
    }

    [Fact]
    public void A_failed_update_shows_page_0_and_so_does_OnClear()
    {
        UIStartWindow.inst.Show();
        Window.OnUpdateFinish(false);
        // A repeated failure must leave the same page and the window open, and send no further
        // event.
        Window.OnUpdateFinish(false);
        Assert.Equal(0, Page);
        Assert.True(Window.IsShowing);
        Assert.Single(Events.Events);

        // The page is moved off 0 first, so that `OnClear` has to change it.
        Window.Content!.Controller("page")!.SelectedPage = 1;
        Window.OnClear();
        Assert.Equal(0, Page);
    }
}
