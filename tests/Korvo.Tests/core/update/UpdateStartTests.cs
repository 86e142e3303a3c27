/*
 * Checks the launch as the player meets it on the update screen: the version label, the status and
 * progress while updating, and then either the game scene or the start button again. LoadScreen
 * builds the screen from ScreenScene and connects its button, so a click on Start runs OnStart and
 * then Updater.StartUpdate, and the tests answer the boxes with the base class's helpers. The last
 * two tests load no screen: one expects StartUpdate to refuse, the other checks which updater's
 * end removes the boxes.
 */
using Korvo.Core;
using Korvo.Engine;
using Korvo.Packages;
using Korvo.Platform;
using Korvo.Tests.HotCode;

namespace Korvo.Tests.Update;

[Collection(PublishedSampleCollection.Name)]
public sealed class UpdateStartTests : RemoteUpdateTest
{
    /// <summary>
    /// The log text taken as the sign that the game's module runs. It is matched with Contains, so
    /// whatever stands before the bracket does not matter.
    /// </summary>
    private const string Running = "]HotUpdate 1.0.0 运行中";

    // A plain update screen as a scene lays it out; the test connects the start button.
    private const string ScreenScene = """
        { "name": "Update", "objects": [
          { "name": "Screen", "components": [
              { "type": "ScreenCanvas", "fields": { "BlocksInput": false } },
              { "type": "UpdateScreen", "fields": {
                  "buttonStart": "Screen/Start", "progressBar": "Screen/Bar", "progressText": "Screen/Status", "version": "Screen/Version" } } ],
            "children": [
              { "name": "Version", "components": [ { "type": "TextLabel", "fields": { "Y": -600, "Width": 900, "Height": 80 } } ] },
              { "name": "Status", "components": [ { "type": "TextLabel", "fields": { "Y": 300, "Width": 900, "Height": 80 } } ] },
              { "name": "Bar", "components": [ { "type": "FillBar", "fields": { "Y": 400, "Width": 900, "Height": 40 } } ] },
              { "name": "Start", "components": [ { "type": "PushButton", "fields": { "Y": 600, "Width": 400, "Height": 120 } } ] } ] } ] }
        """;

    /// <summary>
    /// Registration comes before LoadScreen, because the scene text names its components by type.
    /// </summary>
    public UpdateStartTests(PublishedSample sample)
        : base(sample) => SystemComponents.Register();

    private UpdateScreen LoadScreen()
    {
        Scenes.Load(SceneData.Parse(ScreenScene, "Update"));
        var screen = Host.World.FindAll<UpdateScreen>().Single();
        // Both calls run inside the click, so a test can check the screen's started state as soon
        // as Host.Click returns.
        screen.buttonStart.Clicked += () =>
        {
            screen.OnStart();
            Updater.Instance.StartUpdate();
        };
        // One frame has to pass before the labels are read and the button can be clicked.
        Host.Step();
        return screen;
    }

    /// <summary>
    /// The label is a fixed prefix with the build version behind it, so an empty version leaves the
    /// bare "v" and no substitute text.
    /// </summary>
    [Theory]
    [InlineData("2.3.4", "资源版本号: v2.3.4")]
    [InlineData("", "资源版本号: v")]
    public void TheVersionLabelShowsTheBuildVersionAsItIsEvenAnEmptyOne(string build, string shown)
    {
        // The build version is static, so it is put back in the finally block for the tests that
        // follow.
        var before = AppRuntime.BuildVersion;
        AppRuntime.BuildVersion = build;
        try
        {
            Assert.Equal(shown, LoadScreen().version.Text);
        }
        finally
        {
            AppRuntime.BuildVersion = before;
        }
    }

    [Fact]
    public void TheStartButtonUpdatesAndASuccessEntersTheGameSceneAndRunsItsModule()
    {
        var screen = LoadScreen();
        Assert.Equal("资源版本号: v" + AppRuntime.BuildVersion, screen.version.Text);

        Host.Click("Start");
        Assert.False(screen.buttonStart.Owner.ActiveSelf);
        Assert.Equal(Updater.GameScene, screen.sceneName);
        Dialog("提示");
        // The server's version replaces the build version on the label, without the "v" that stood
        // before it.
        Assert.Equal("资源版本号: 1.0.0", screen.version.Text);
        Assert.Equal("需要更新, 大小: " + Tools.GetDisplaySize(SiteBytes(SiteFiles)), screen.progressText.Text);
        Host.Click("Ok");

        Assert.True(Host.RunUntilWithin(() => Log.Texts.Any(t => t.Contains(Running, StringComparison.Ordinal)), 20_000), string.Join("\n", Log.Texts));
        Assert.Equal("Game", Scenes.CurrentName);
        Assert.True(InitKorvo.Success);
        // The label and the bar keep their last values although the bar itself is hidden by now.
        Assert.Equal(("下载完成", 1f), (screen.progressText.Text, screen.progressBar.Value));
        Assert.False(screen.progressBar.Owner.ActiveSelf);
        Assert.False(screen.buttonStart.Owner.ActiveSelf);
        var lines = Log.Texts.ToList();
        var entered = lines.IndexOf("成功进入热更场景");
        // The scene must be logged as entered before the first [InitKorvo] line. With that line at
        // index 13, entered may be 0 to 12. A missing entry gives -1 and fails, and with no
        // [InitKorvo] line the upper bound is -2, which fails too.
        Assert.InRange(entered, 0, lines.FindIndex(t => t.StartsWith("[InitKorvo] ", StringComparison.Ordinal)) - 1);
        Assert.Empty(Log.OfType(LogType.Exception));
    }

    [Fact]
    public void AFailedUpdateHidesTheBarOffersTheButtonAgainAndTheNextPressShowsTheBar()
    {
        Break("package.stamp");
        var screen = LoadScreen();
        Host.Click("Start");
        Dialog("错误");
        Host.Click("Ok");
        // There is no task to await on this road, so a frame lets the failed update end and the
        // screen react.
        Host.Step();

        Assert.False(screen.progressBar.Owner.ActiveSelf);
        Assert.True(screen.buttonStart.Owner.ActiveSelf);
        Assert.Equal("Update", Scenes.CurrentName);
        Assert.DoesNotContain("成功进入热更场景", Log.Texts);

        Mend("package.stamp");
        Host.Click("Start");
        Assert.True(screen.progressBar.Owner.ActiveSelf);
        // Reaching the consent shows that the second press got past the version request that
        // failed before.
        Dialog("提示");
    }

    [Fact]
    public void AGameSceneThatCannotBeEnteredEndsTheLaunchOnTheErrorScreenWithItsReason()
    {
        // The path is changed before the start, so the update itself succeeds and only entering
        // the scene fails.
        Updater.gameScene = "Assets/HotUpdateResources/Main/Text/hello.txt"; // not a scene
        LoadScreen();
        Host.Click("Start");
        Dialog("提示");
        Host.Click("Ok");

        Assert.True(Host.RunUntilWithin(() => Host.World.FatalText != null, 20_000), string.Join("\n", Log.Texts));
        Assert.StartsWith(PlayerTexts.Format(PlayerTextKey.SceneCannotOpen, Updater.gameScene), Host.World.FatalText);
        // Only the start and the end of the message are checked; what the file is said to be in
        // between is left open.
        Assert.Contains(Log.OfType(LogType.Error), t => t.StartsWith("The game scene cannot be opened: 'Assets/HotUpdateResources/Main/Text/hello.txt' is a ", StringComparison.Ordinal)
            && t.EndsWith("not a scene", StringComparison.Ordinal));
        Assert.DoesNotContain("成功进入热更场景", Log.Texts);
    }

    [Fact]
    public void StartUpdateWithoutAnUpdateScreenFailsBeforeAnythingStarts()
    {
        var error = Assert.Throws<InvalidOperationException>(() => Updater.StartUpdate());
        Assert.Contains("UpdateScreen", error.Message);
        // Frames pass so that any work begun before the exception would show as a package or a
        // box.
        Host.RunFrames(10);
        Assert.Null(PackageSystem.FindPackage("Main"));
        Assert.Empty(MessageBox.Showed);
    }

    [Fact]
    public void OnlyTheRegisteredUpdatersEndDisposesTheFallbackBoxes()
    {
        var box = MessageBox.Show("提示", "还在");
        // The end of this second updater must leave the box alone; only the end of the registered
        // one, below, may take it away.
        new SceneObject("Second").AddComponent<Updater>(); // removes itself
        Host.Step();
        Assert.NotNull(box.boxObject);
        Assert.Same(box, Assert.Single(MessageBox.Showed));

        Updater.Owner.Destroy();
        Host.Step();
        Assert.Null(box.boxObject);
        Assert.Empty(MessageBox.Showed);
    }
}
