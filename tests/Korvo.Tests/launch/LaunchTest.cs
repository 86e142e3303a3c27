using Korvo.Core;
using Korvo.Engine;
using Korvo.Packages;
using Korvo.Platform;
using Korvo.Plume;
using Korvo.Testing;
using Korvo.Tests.HotCode;
using UI.Out;

namespace Korvo.Tests.Launch;

/// <summary>
/// A headless world with the build's real launch content (launch scene, UI packages, audio, the sample
/// package content), an environment file of the test's own, a package system of its own and the
/// analytics events recorded. The toolkit's and the engine's process-wide settings are put back after.
/// </summary>
public abstract class LaunchTest : EngineTest
{
    private readonly (bool, string, UiSound?, float, Rgba, string?) _toolkit =
        (UiSettings.RaiseWindowOnClick, UiSettings.DefaultFont, UiSettings.ButtonClickSound, UiSettings.SoundVolume, UiSettings.ModalLayerColor, UiSettings.WindowModalWaiting);

    private readonly (bool, int, int) _engine = (EngineSettings.MultiTouch, EngineSettings.SleepTimeout, EngineSettings.TargetFrameRate);

    protected LaunchTest(byte[]? trustedRoot = null)
    {
        foreach (var folder in new[] { "Plume", "Audio", "Scenes", "packages" })
            CopyFolder(Path.Combine(AppContext.BaseDirectory, "content", folder), Path.Combine(Content, folder));
        _ = AssetMgr.GetPlatform; // the facade's own start-up runs first
        PackageSystem.Shutdown();
        PackageSystem.Initialize(null, new PackageSettings
        {
            Root = trustedRoot,
            CacheRoot = Path.Combine(Root, "cache"),
            BuiltInRoot = EnginePaths.BuiltInFolder,
            ContentRoot = Path.Combine(Content, "packages"),
        });
        AssetMgr.mVersion = "";
        UiPackages.RemoveAll();
        UIStartWindow.Dispose();
        ConfirmWinMgr.Inst.Dispose();
        MessageBox.Dispose();
        Analytics.Client = Events;
        SystemComponents.Register();

        // The environment of an earlier test's world would otherwise still answer.
        typeof(Setting).GetProperty(nameof(Setting.Inst))!.SetValue(null, null);
    }

    protected AnalyticsRecorder Events { get; } = new();

    protected static UIStartWindow Window => UIStartWindow.GetInst(false) ?? throw new InvalidOperationException("no start window");

    protected static int Page => Window.Content!.Controller("page")!.SelectedPage;

    /// <summary>The URL the start window handed to the updater; the scene's own value until the update starts.</summary>
    protected static string ResourceUrl => Updater.Instance.resourceUrl;

    protected const string SceneResourceUrl = "http://127.0.0.1:7888/";

    protected static string ShownText(string child) => Window.Content!.Child<UiText>(child)!.ShownText;

    protected void WriteConfig(string gateUrl, string hotResUrl, int areaId, int buildNo = 42) => WriteContent("config.json", $$"""
        { "gateUrl": "{{gateUrl}}", "areaUrls": ["configured"], "hotResUrl": "{{hotResUrl}}", "buildNo": {{buildNo}},
          "areaId": {{areaId}}, "logs": [1, 1, 1, 1] }
        """);

    /// <summary>Opens the build's launch scene; its start hooks run in the next frame.</summary>
    protected static void OpenLaunchScene() => Scenes.Load("Scenes/Launch");

    public override void Dispose()
    {
        try
        {
            RunningSample.WaitUntilItsStartEnded(Host);
        }
        finally
        {
            UIStartWindow.Dispose();
            ConfirmWinMgr.Inst.Dispose();
            MessageBox.Dispose();
            Analytics.Client = new LogAnalyticsClient();
            (UiSettings.RaiseWindowOnClick, UiSettings.DefaultFont, UiSettings.ButtonClickSound, UiSettings.SoundVolume, UiSettings.ModalLayerColor, UiSettings.WindowModalWaiting) = _toolkit;
            (EngineSettings.MultiTouch, EngineSettings.SleepTimeout, EngineSettings.TargetFrameRate) = _engine;
            PackageSystem.Shutdown();
            base.Dispose();
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}

/// <summary>The analytics events of a test, in order, each with its properties as JSON.</summary>
public sealed class AnalyticsRecorder : IAnalyticsClient
{
    public List<(string Name, string Properties)> Events { get; } = [];

    public void Track(string eventName, IReadOnlyDictionary<string, object> properties) =>
        Events.Add((eventName, JsonMapper.ToJson(properties)));
}
