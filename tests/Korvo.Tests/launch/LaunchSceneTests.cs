/*
 * Runs the real launch scene, first for what its start hook leaves behind and then as a whole
 * launch into the game. The site's first root is passed to the base class, which makes it the
 * package system's root, so the package published by the site can be verified. Loading the scene
 * creates the setting and the updater at once, while the start hook needs one more step. The last
 * test goes from the gate through the consent dialog and the download to the game scene.
 */
using Korvo.Core;
using Korvo.Engine;
using Korvo.Plume;
using Korvo.Testing.Web;
using UI.Out;

namespace Korvo.Tests.Launch;

/// <summary>The build's launch scene: what its start hook sets up, and the whole road to the game against a served package.</summary>
public sealed class LaunchSceneTests(WebServer server, LaunchSite site) : LaunchTest(site.FirstRoot), IClassFixture<LaunchSite>
{
    [Fact]
    public void The_start_hook_sets_up_the_toolkit_and_the_engine_and_shows_the_start_window()
    {
        WriteConfig(server.GateUrl("unused"), server.Url("/none/{0}"), areaId: 0);
        OpenLaunchScene();
        // Checked before any step: these two exist as soon as the scene is loaded, ahead of the
        // start hook.
        Assert.NotNull(Setting.Inst);
        Assert.False(Updater.Instance.IsDestroyed);
        Host.Step();

        Assert.Contains("GameStart2222", Log.Texts);
        Assert.Equal((1080f, 2160f, 1f), (UiRoot.Inst.Width, UiRoot.Inst.Height, UiRoot.Inst.ContentScale));
        Assert.False(UiSettings.RaiseWindowOnClick);
        Assert.Equal("font1", UiSettings.DefaultFont);
        Assert.True(UiFonts.Get("font1").CustomBold);
        Assert.NotNull(UiSettings.ButtonClickSound?.Clip);
        Assert.Equal(new Rgba(0, 0, 0, 204), UiSettings.ModalLayerColor);
        Assert.Equal("plume://Const_Com_Common/winModal", UiSettings.WindowModalWaiting);
        // The list holds resource paths, while packages are looked up by bare name, so the leading
        // "Plume/" is cut off.
        Assert.All(GameStart.BuiltInPackages, p => Assert.NotNull(UiPackages.Get(p["Plume/".Length..])));
        Assert.Equal((false, EngineSettings.NeverSleep, 60), (EngineSettings.MultiTouch, EngineSettings.SleepTimeout, EngineSettings.TargetFrameRate));
        Assert.True(SceneObject.Find("back")!.GetComponent<AudioSource>()!.IsPlaying);
        Assert.True(Window.IsShowing);
        // The 1080x2160 screen already has the target aspect of 0.5, so the camera needs no bars.
        Assert.Equal(SceneCamera.FullViewport, SceneObject.Find("Main Camera")!.GetComponent<SceneCamera>()!.Viewport);

        // What outlives the launch scene.
        Scenes.Load(new SceneData { Name = "Other" });
        Assert.All(new[] { "Updater", "listener", "back" }, n => Assert.NotNull(SceneObject.Find(n)));
        Assert.Null(SceneObject.Find("GameStart"));
        Assert.NotNull(Setting.Inst?.env);
        Assert.True(Window.IsShowing);
    }

    [Fact]
    public void With_work_on_workers_the_start_hook_returns_at_once_and_the_window_comes_frames_later_with_the_same_set_up()
    {
        Host.World.Background.OnWorkers = true;
        WriteConfig(server.GateUrl("unused"), server.Url("/none/{0}"), areaId: 0);
        OpenLaunchScene();
        Host.Step();

        Assert.Contains("GameStart2222", Log.Texts);
        // The hook has logged its line but the window is not there yet. GetInst(false) gives null
        // in that case, whereas the Window property would throw.
        Assert.Null(UIStartWindow.GetInst(false));
        Assert.True(Host.RunUntilWithin(() => UIStartWindow.GetInst(false)?.IsShowing == true, 20_000), "the start window never came");
        Assert.True(SceneObject.Find("back")!.GetComponent<AudioSource>()!.IsPlaying);
        Assert.All(GameStart.BuiltInPackages, p => Assert.NotNull(UiPackages.Get(p["Plume/".Length..])));
        Assert.Equal(60, EngineSettings.TargetFrameRate);
        Assert.Equal([(UIStartWindow.AnalyticsEvent, """{"progress":1}""")], Events.Events);
    }

    [Fact]
    public void The_road_asks_the_gate_downloads_after_consent_enters_the_game_and_the_game_takes_the_screen()
    {
        // The configured area is 3 but the site's gate answers 7, so "/area{0}" must become
        // "/area7", the folder that holds the published package.
        WriteConfig(site.Url + "/", site.Url + "/area{0}", areaId: 3);
        OpenLaunchScene();

        Assert.True(Host.RunUntilWithin(() => Host.Display.FindTarget("okBtn") is not null, 20_000), "no consent dialog came");
        Assert.Equal(LaunchSite.Area, Setting.Inst!.env!.areaId);
        Assert.Equal(["http://area7.example/"], Setting.Inst.env.areaUrls!);
        Assert.Equal(site.Url + "/area7", ResourceUrl);
        Assert.Equal("版本号：1.0.0", ShownText("Version"));
        Assert.StartsWith("需要更新, 大小: ", ShownText("message"));
        var dialog = Assert.Single(ConfirmWinMgr.Inst.showList);
        Assert.StartsWith("发现", dialog.Content!.Child<UiText>("text")!.Text);
        Host.RunFrames(30); // the dialog scales in

        Host.Click("okBtn"); // "下载"

        // A touch target named "target" belongs to the game's own screen, so finding it means that
        // the game is running, not just that its scene was loaded.
        Assert.True(Host.RunUntilWithin(() => Host.Display.FindTarget("target") is not null, 20_000), "the game never came on the screen");
        Assert.Equal("Game", Scenes.CurrentName);
        Assert.Equal([("init_game_progress", """{"progress":1}"""), ("init_game_progress", """{"progress":2}""")], Events.Events);
        var entered = Log.Texts.ToList().IndexOf(UIStartWindow.EnteredGame);
        // FindIndex gives -1 if the game never logged its line, and then the comparison fails too.
        // The check therefore demands both lines, with the window's one first.
        Assert.True(entered >= 0 && entered < Log.Texts.ToList().FindIndex(t => t.EndsWith("]HotUpdate 1.0.0 运行中", StringComparison.Ordinal)));
        Assert.Null(UIStartWindow.GetInst(false)); // the game closed the start window
        Assert.Empty(Log.OfType(LogType.Error));
        Assert.Empty(Log.OfType(LogType.Exception));
    }
}
