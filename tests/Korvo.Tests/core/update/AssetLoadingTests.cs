/*
 * Tests loading through AssetMgr from a small package that the constructor writes, ships as
 * built-in content and sets up in standalone mode. Host.Await steps the engine until an
 * asynchronous load has ended, while the calls that return at once are followed by polling the
 * world. LoadedBundleCount shows whether released bundles have really been unloaded.
 */
using Korvo.Core;
using Korvo.Engine;
using Korvo.Packages;

namespace Korvo.Tests.Update;

public sealed class AssetLoadingTests : UpdateTest
{
    public AssetLoadingTests()
    {
        // The files have to exist before ShipBuiltIn, and the update mode has to be set before the
        // package is set up.
        WritePackageFile("Assets/HotUpdateResources/Main/Text/hello.txt", "hello");
        WritePackageFile("Assets/HotUpdateResources/Main/Dll/HotUpdate.dll.bytes", "code");
        WritePackageFile("Assets/HotUpdateResources/Main/Scene/Game.scene", """{ "name": "Game", "objects": [ { "name": "GameRoot" } ] }""");
        WritePackageFile("Assets/HotUpdateResources/Main/Scene/Overlay.scene", """{ "name": "Overlay", "objects": [ { "name": "OverlayRoot" } ] }""");
        ShipBuiltIn();
        Updater.releaseMode = Updater.UpdateMode.Standalone;
        Host.Await(AssetMgr.SetUpPackage("Main"));
        Assert.Equal(OperationStatus.Succeeded, AssetMgr.GetPackage(null)!.InitializeStatus);
    }

    private const string Hello = "Assets/HotUpdateResources/Main/Text/hello.txt";

    [Fact]
    public void TheLoadFamilyGivesTheAssetTypedAsAsked()
    {
        Assert.Equal("hello", AssetMgr.Load(Hello, typeof(string)));
        Assert.Equal("hello", AssetMgr.Load<TextResource>(Hello, "Main")!.Text);
        Assert.Equal("hello", Host.Await(AssetMgr.LoadAsync<string>(Hello)));
        Assert.Equal("hello", Host.Await(AssetMgr.LoadAsync<string>(Hello, null)));
        var (asset, handle) = Host.Await(AssetMgr.LoadAsyncWithHandle<TextResource>(Hello));
        // The asset in the tuple and the one on the handle are the same object, not two loads.
        Assert.Same(asset, handle.Asset);
        Assert.Equal("code", Host.Await(AssetMgr.LoadRawAsync("Assets/HotUpdateResources/Main/Dll/HotUpdate.dll.bytes")).GetText());
        Assert.Equal("code", AssetMgr.LoadRaw("Assets/HotUpdateResources/Main/Dll/HotUpdate.dll.bytes", null).GetText());
    }

    [Fact]
    public void AWrongTypeGivesNullAndStillSetsTheHandle()
    {
        // The file exists but is text, so the result is null and the handle carries the failed
        // status.
        Assert.Null(AssetMgr.Load<Texture>(Hello, out var handle));
        Assert.NotNull(handle);
        Assert.Equal(OperationStatus.Failed, handle.Status);
    }

    [Fact]
    public void AMissingLocationGivesNullAndALogLineNeverAnException()
    {
        Assert.Null(AssetMgr.Load("Assets/nothing.txt", typeof(string), out var handle));
        Assert.Null(handle.Asset);
        Assert.Null(Host.Await(AssetMgr.LoadAsync<string>("Assets/nothing.txt")));
        Assert.Contains(Log.OfType(LogType.Warning), t => t.Contains("holds no asset at 'Assets/nothing.txt'"));
        // A package name that was not set up must be accepted without an exception.
        AssetMgr.RemoveUnusedAssets("NeverCreated");
    }

    [Fact]
    public void LoadSceneReturnsAtOnceAndWarnsEveryTime()
    {
        AssetMgr.LoadScene("Assets/HotUpdateResources/Main/Scene/Game");
        Assert.Null(World.Current.Find("GameRoot"));
        // Asked for again while the first load is still under way, so the warning must appear for
        // both calls.
        AssetMgr.LoadScene("Assets/HotUpdateResources/Main/Scene/Game");
        Assert.Equal(2, Log.Texts.Count(t => t.Contains("LoadScene will not wait for scene loading complete. Use LoadSceneAsync instead.")));
        Assert.True(Host.RunUntilWithin(() => World.Current.Find("GameRoot") != null, 10000));
        Assert.True(Host.RunUntilWithin(() => AssetMgr.GetPackage(null)!.LoadedBundleCount == 0, 10000));
    }

    [Fact]
    public void LoadSceneAsyncEndsAfterTheSceneAndTheCleanUp()
    {
        AssetMgr.Load<string>(Hello, out var held);
        held.Release();
        // Releasing the handle does not unload the bundle by itself: the count stays at 1 until
        // the clean-up after the scene load brings it to 0.
        Assert.Equal(1, AssetMgr.GetPackage(null)!.LoadedBundleCount);
        Host.Await(AssetMgr.LoadSceneAsync(Updater.GameScene));
        Assert.Equal("Game", Scenes.CurrentName);
        Assert.NotNull(World.Current.Find("GameRoot"));
        Assert.Equal(0, AssetMgr.GetPackage(null)!.LoadedBundleCount);
        Assert.DoesNotContain(Log.Texts, t => t.Contains("LoadScene will not wait"));
    }

    [Fact]
    public void AdditiveSceneLoadsJoinTheOpenScenesThroughTheEngineLoaderAndASingleLoadReplacesThem()
    {
        const string overlay = "Assets/HotUpdateResources/Main/Scene/Overlay";
        Host.Await(AssetMgr.LoadSceneAsync(Updater.GameScene));
        Host.Await(AssetMgr.LoadSceneAsync(overlay, additive: true));
        Assert.Equal(["Game", "Overlay"], Scenes.Open.Select(s => s.Name));
        // An additive load leaves the current scene as it was.
        Assert.Equal("Game", Scenes.CurrentName);
        Assert.NotNull(World.Current.Find("GameRoot"));
        Assert.Equal("Overlay", World.Current.Find("OverlayRoot")!.Scene!.Name);

        AssetMgr.LoadScene(overlay, additive: true);
        // Overlay is opened a second time beside the first, giving Game and two Overlays. The load
        // without additive then closes all three and leaves one new Overlay.
        Assert.True(Host.RunUntilWithin(() => Scenes.Open.Count == 3, 10000));

        Host.Await(AssetMgr.LoadSceneAsync(overlay));
        Assert.Equal(["Overlay"], Scenes.Open.Select(s => s.Name));
        Assert.Null(World.Current.Find("GameRoot"));
        // LoadScene's own warning is let through, because the additive call above causes it. Any
        // other warning that names Overlay fails the test.
        Assert.DoesNotContain(Log.OfType(LogType.Warning), t => t.Contains("Overlay", StringComparison.Ordinal) && !t.Contains("LoadScene will not wait", StringComparison.Ordinal));
    }
}
