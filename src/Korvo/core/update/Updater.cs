using Korvo.Engine;
using Korvo.Platform;

namespace Korvo.Core;

/// <summary>
/// The launch scene's resource-update configuration. The first updater registers itself and
/// persists across scene loads until it is destroyed; a later one removes itself. Everything reads it through the
/// static members, which fail with a null reference while no updater is registered.
/// </summary>
public class Updater : Behaviour
{
    public enum UpdateMode : byte
    {
        Simulate = 0,
        Standalone = 1,
        Remote = 2,
    }

    private const string LocalServer = "http://127.0.0.1:7888/";

    private static Updater? _instance;

    public string resourceUrl = LocalServer;
    public string fallbackUrl = LocalServer;
    public string editorUrl = LocalServer;
    public string gameScene = "Assets/HotUpdateResources/Main/Scene/Game.scene";
    public string mainPackageName = "Main";
    public UpdateMode developMode = UpdateMode.Simulate;
    public UpdateMode releaseMode = UpdateMode.Remote;

    /// <summary>Seconds between the running game's checks for a newer version (also made when the window regains the focus); 0 turns them off.</summary>
    public float liveCheckSeconds = 600;

    /// <summary>Engine seconds a loaded new module waits for the running one's <c>CanSwap()</c>; then it waits for the next start.</summary>
    public float swapWaitSeconds = 300;

    public static Updater Instance => _instance!;

    public static string MainPackageName => _instance!.mainPackageName;

    /// <summary>The running application's mode; <see cref="developMode"/> does not enter.</summary>
    public static UpdateMode Mode => _instance!.releaseMode;

    public static string ResourceUrl => _instance!.resourceUrl;

    public static string FallbackUrl => _instance!.fallbackUrl;

    public static string GameScene => _instance!.gameScene;

    public static float LiveCheckSeconds => _instance!.liveCheckSeconds;

    public static float SwapWaitSeconds => _instance!.swapWaitSeconds;

    public static void Quit() => AppRuntime.Quit();

    /// <summary>Starts the update of the main package and returns without waiting for it.</summary>
    public void StartUpdate(IUpdater updater, MessageBoxMgrBase boxMgrBase) =>
        DroppedTask.Watch(AssetMgr.UpdatePackage(mainPackageName, updater, boxMgrBase));

    /// <summary>
    /// Starts the update of the main package with the loaded scenes' <see cref="UpdateScreen"/> as receiver
    /// and the fallback message box; after a successful update the screen enters <see cref="gameScene"/>.
    /// </summary>
    public void StartUpdate()
    {
        var screen = Owner.World.FindAll<UpdateScreen>().FirstOrDefault()
            ?? throw new InvalidOperationException("No UpdateScreen is in the loaded scenes; the update was not started.");
        screen.sceneName = gameScene;
        DroppedTask.Watch(AssetMgr.UpdatePackage(mainPackageName, screen, null));
    }

    protected override void Created()
    {
        if (_instance is { IsDestroyed: false })
        {
            Owner.Destroy();
            return;
        }

        _instance = this;
        Owner.KeepAcrossLoads();
    }

    protected override void Destroyed()
    {
        // A duplicate that removes itself must not take the running update's dialogs with it.
        if (_instance != this)
            return;
        MessageBox.Dispose();

        // A destroyed updater configures nothing: readers fail as with none registered, not on stale values.
        _instance = null;
    }
}
