/*
 * Runs version 1 of the sample, publishes newer versions into the served folder while it plays,
 * and has the game's UpdateWatch check for them. PlayVersion1 does the update and the entry and
 * returns the watch; the tests then read the outcome from the log, InitKorvo.RunningVersion and
 * the cache. The Busy switch and PackageSystem are process-wide, so the constructor sets both up
 * anew and Dispose clears them. Waits are set in seconds, and the tests count 60 frames to a
 * second when they must outlast one.
 */
using Korvo.Core;
using Korvo.Engine;
using Korvo.Packages;
using Korvo.Packages.Layout;
using Korvo.Testing;
using Korvo.Tests.HotCode;

namespace Korvo.Tests.Update;

/// <summary>
/// The running game's checks for a newer version, with a module that can refuse to be swapped: what the
/// cache keeps while a swap waits, how long it waits, and how often a failed download is tried again.
/// </summary>
[Collection(PublishedSwapModuleCollection.Name)]
public sealed class UpdateWatchTests : EngineTest
{
    /// <summary>
    /// While this switch is true the module does not allow a swap.
    /// </summary>
    private const string Busy = "SwapModule.Busy";
    private const string SettingsAsset = "Assets/HotUpdateResources/Main/Game/game.json";
    private const float SwapWait = 3;
    /// <summary>
    /// Seconds between periodic checks; at 60 frames a second one period is 1200 frames.
    /// </summary>
    private const float LiveCheck = 20;

    private readonly PublishedSwapModule _site;

    public UpdateWatchTests(PublishedSwapModule site)
    {
        _site = site;
        // Touching the facade runs its own start-up now, so that the settings given below are the
        // ones that stay.
        _ = AssetMgr.GetPlatform;
        SystemComponents.Register();
        AppContext.SetSwitch(Busy, false);
        PackageSystem.Shutdown();
        PackageSystem.Initialize(null, Settings(site));
    }

    [Fact]
    public void A_module_that_never_allows_a_swap_keeps_its_assets_and_the_newest_version_waits_for_the_next_start()
    {
        // The switch is set before version 1 is entered, so there is no moment at which a swap
        // would be allowed.
        AppContext.SetSwitch(Busy, true);
        using var server = _site.ServeCopy(SiteCopy);
        var watch = PlayVersion1(server);
        // Version 1's own text, kept to compare with what the game reads after each newer
        // download.
        var ownSettings = ReadSettings();

        _site.Publish(PackageCopy, "2.0.0", PublishedSwapModule.ModulePath);
        Host.Await(watch.CheckNow()); // the check ends while the swap waits
        Assert.Contains(Log.Texts, t => t.Contains("[UpdateWatch] version 2.0.0 downloaded", StringComparison.Ordinal));
        Assert.True(Host.RunUntilWithin(() => ModulesRead() == 2, 10_000)); // the new module is read through its own manifest
        // These frames give a wrong swap time to happen before the version is checked.
        Host.RunFrames(30);
        Assert.Equal("1.0.0", InitKorvo.RunningVersion);
        AssertRunningVersionPlays(ownSettings);

        _site.Publish(PackageCopy, "3.0.0", PublishedSwapModule.ModulePath);
        Host.Await(watch.CheckNow());
        Assert.Contains(Log.Texts, t => t.Contains("[UpdateWatch] version 3.0.0 downloaded", StringComparison.Ordinal));
        // A newer offer replaces the waiting one, so only one version waits for the swap at a
        // time.
        Assert.True(Host.RunUntilWithin(() => Log.Texts.Any(t => t.Contains("the module of version 2.0.0 gives way to a newer offer", StringComparison.Ordinal)), 10_000));
        Assert.True(Host.RunUntilWithin(() => ModulesRead() == 3, 10_000));
        Host.RunFrames(30);
        AssertRunningVersionPlays(ownSettings);

        // The warning names 3.0.0, the newest offer, and not 2.0.0, which was dropped before its
        // wait ran out.
        var deferred = $"[InitKorvo] the running module did not allow a swap within {SwapWait} s: version 3.0.0 is entered at the next start";
        Assert.True(Host.RunUntilWithin(() => Log.OfType(LogType.Warning).Any(t => t.EndsWith(deferred, StringComparison.Ordinal)), 20_000));
        Assert.Equal("1.0.0", InitKorvo.RunningVersion);
        AssertRunningVersionPlays(ownSettings);
        // Another check still finds 3.0.0 on the server but must not download it again;
        // Assert.Single fails on a second line.
        Host.Await(watch.CheckNow());
        Assert.Single(Log.Texts, t => t.Contains("[UpdateWatch] version 3.0.0 downloaded", StringComparison.Ordinal));

        // The next start begins from the newest version.
        PackageSystem.Shutdown();
        // The new package system uses the same cache folder, as a restarted client would.
        PackageSystem.Initialize(null, Settings(_site));
        var next = PackageSystem.AddPackage("Main");
        Host.Await(next.SetUpAsync(new HostedParameters(server.Url, server.Url, null)).Task);
        Assert.Equal("3.0.0", next.ActiveVersion);
    }

    [Fact]
    public void A_failed_download_is_tried_again_at_the_next_periodic_check_only_and_a_few_times_in_a_run()
    {
        using var server = _site.ServeCopy(SiteCopy);
        var watch = PlayVersion1(server);
        // Taken before publishing, so that only files new in version 2 are damaged and version 1
        // stays whole on the server.
        var before = Directory.GetFiles(PackageCopy).ToHashSet();
        _site.Publish(PackageCopy, "2.0.0", PublishedSwapModule.ModulePath);
        // Patches are damaged along with the bundles, so that neither way to version 2 can
        // succeed.
        foreach (var added in Directory.GetFiles(PackageCopy).Where(f => !before.Contains(f) && (f.EndsWith(PackageLayout.BundleExtension, StringComparison.Ordinal) || f.EndsWith(BundlePatch.Extension, StringComparison.Ordinal))))
        {
            var bytes = File.ReadAllBytes(added);
            // XOR with a value other than zero changes the byte whatever it was: 0xff becomes
            // 0xa5.
            bytes[^1] ^= 0x5a; // same size, another hash
            File.WriteAllBytes(added, bytes);
        }

        int Failures() => Log.OfType(LogType.Warning).Count(t => t.Contains("[UpdateWatch] the download of version 2.0.0 failed", StringComparison.Ordinal));
        Host.Await(watch.CheckNow());
        Assert.Equal(1, Failures());

        // Focus changes until well past the time of the next periodic check (each one puts that check off):
        // each asks for the version, none downloads it again.
        for (var i = 0; i < 3; i++)
        {
            // Half a period, 20 * 60 / 2 = 600 frames. Three rounds make 1800, well past the 1200
            // at which the periodic check would have come without the focus changes.
            Host.RunFrames((int)(LiveCheck * 60 / 2));
            Host.World.SetFocus(false);
            Host.World.SetFocus(true);
            Host.Await(watch.CheckNow()); // joins the check the focus started: it cannot end before the next frame
        }

        Assert.Equal(1, Failures());
        // With no more focus changes the periodic check comes due, and it is the one that tries
        // the download again.
        Assert.True(Host.RunUntilWithin(() => Failures() == 2, 60_000));
        Assert.Contains(Log.OfType(LogType.Warning), t => t.EndsWith("it is tried again at the next periodic check", StringComparison.Ordinal));
        Assert.True(Host.RunUntilWithin(() => Failures() == UpdateWatch.DownloadAttempts, 60_000));
        Assert.Contains(Log.OfType(LogType.Warning), t => t.EndsWith($"after {UpdateWatch.DownloadAttempts} attempts it is left for the next start", StringComparison.Ordinal));
        // Two full periods, 2400 frames, and a check by hand: once the attempts are used up,
        // neither may download again.
        Host.RunFrames((int)(LiveCheck * 60 * 2));
        Host.Await(watch.CheckNow());
        Assert.Equal(UpdateWatch.DownloadAttempts, Failures());
        Assert.Equal("1.0.0", InitKorvo.RunningVersion);
    }

    public override void Dispose()
    {
        try
        {
            // The switch outlives the test, so it is cleared first. The scope is null if the game
            // was never entered, and the two frames let its end take effect before the package
            // system shuts down.
            AppContext.SetSwitch(Busy, false);
            InitKorvo.RunningScope?.End();
            Host.RunFrames(2);
        }
        finally
        {
            PackageSystem.Shutdown();
            base.Dispose();
        }
    }

    private string SiteCopy => Path.Combine(Root, "site");

    /// <summary>
    /// The server hands out this folder, so publishing into it changes what the running game is
    /// offered.
    /// </summary>
    private string PackageCopy => Path.Combine(SiteCopy, "Android", "Main");

    private PackageSettings Settings(PublishedSample site) => new()
    {
        Root = site.FirstRoot,
        CacheRoot = Path.Combine(Root, "cache"),
        BuiltInRoot = EnginePaths.BuiltInFolder,
    };

    // The running version loads its own assets, and every bundle of its manifest is still in the cache.
    private void AssertRunningVersionPlays(string ownSettings)
    {
        // Unused assets are dropped first, so the read below has to work with what the running
        // version can still load.
        AssetMgr.RemoveUnusedAssets();
        Assert.Equal(ownSettings, ReadSettings());
        var cached = AssetMgr.GetPackage(null)!.CheckCachedVersion();
        Host.Await(cached.Task);
        Assert.Equal(OperationStatus.Succeeded, cached.Status);
        Assert.Equal("1.0.0", cached.PackageVersion);
    }

    /// <summary>
    /// Counts module loads since the log began. Version 1's own load makes it 1, so 2 and 3 mean
    /// that the module of 2.0.0 and then 3.0.0 was read, not that it was entered.
    /// </summary>
    private int ModulesRead() => Log.Texts.Count(t => t.Contains("load hotupdate assembly in editor: SwapModule", StringComparison.Ordinal));

    private static string ReadSettings() => AssetMgr.LoadRaw(SettingsAsset).GetText()!;

    // Version 1 updated from the server and entered; returns the running game's watch.
    private UpdateWatch PlayVersion1(ServedSite server)
    {
        // The updater needs its addresses, mode and times before UpdatePackage is called, since
        // the update and the later watch depend on them.
        var updater = new SceneObject("Updater").AddComponent<Updater>();
        updater.resourceUrl = updater.fallbackUrl = server.Url;
        updater.releaseMode = Updater.UpdateMode.Remote;
        updater.swapWaitSeconds = SwapWait;
        updater.liveCheckSeconds = LiveCheck;
        // Stays null if no finish report comes, and Assert.True fails on null as well as on false.
        bool? updated = null;
        Host.Await(AssetMgr.UpdatePackage("Main", new BaseUpdater(null, null, null, null, null, r => updated = r), new AgreeingBoxes()));
        Assert.True(updated);
        Host.Await(AssetMgr.LoadSceneAsync(Updater.GameScene));
        // Loading the scene does not yet mean that the module runs; this waits for its entry,
        // after which RunningVersion can be checked.
        Host.Await(InitKorvo.Instance!.LoadHotUpdateCallback());
        Host.RunFrames(5);
        Assert.Equal("1.0.0", InitKorvo.RunningVersion);
        // The watch sits on the same scene object as InitKorvo, so it can be fetched only once the
        // game scene is loaded.
        return InitKorvo.Instance.Owner.GetComponent<UpdateWatch>()!;
    }
}
