using System.Runtime.CompilerServices;
using Korvo.Core;
using Korvo.Engine;
using Korvo.Packages;
using Korvo.Packages.Layout;
using Korvo.Testing;

namespace Korvo.Tests.HotCode;

/// <summary>
/// The sample game while it runs: the server publishes version 2, the background check finds it, the
/// download and the swap happen without a restart, and the player's score stays.
/// </summary>
[Collection(PublishedSampleCollection.Name)]
public sealed class SampleSwapTests : EngineTest
{
    private readonly PublishedSample _site;

    public SampleSwapTests(PublishedSample site)
    {
        _site = site;
        _ = AssetMgr.GetPlatform;
        SystemComponents.Register();
        // The package system is static, so whatever an earlier test left is shut down before this
        // test's settings and its own cache folder take effect.
        PackageSystem.Shutdown();
        PackageSystem.Initialize(null, new PackageSettings
        {
            Root = site.FirstRoot,
            CacheRoot = Path.Combine(Root, "cache"),
            BuiltInRoot = EnginePaths.BuiltInFolder,
        });
    }

    [Fact]
    public void Version_2_found_while_playing_is_swapped_in_and_the_score_stays()
    {
        using var server = _site.ServeCopy(SiteCopy);
        var watch = PlayVersion1(server);
        Assert.Null(Record.Exception(() => Host.Await(watch.CheckNow()))); // nothing new yet
        Assert.Equal("1.0.0", InitKorvo.RunningVersion);
        var old = OldModule();

        _site.PublishVersion2(PackageCopy);
        var check = watch.CheckNow();
        Assert.Same(check, watch.CheckNow()); // a second check while the first fetches the same version joins it
        Host.Await(check); // the check ends once the module is offered; the swap comes at the module's safe point
        Assert.True(Host.RunUntilWithin(() => InitKorvo.RunningVersion == "2.0.0", 10_000));
        Assert.Equal("2.0.0", AssetMgr.GetPackage(null)!.ActiveVersion);
        Assert.Single(Log.Texts, t => t.Contains("[UpdateWatch] version 2.0.0 downloaded", StringComparison.Ordinal));
        Assert.Contains(Log.Texts, t => t.EndsWith("]HotUpdate 2.0.0 接手，分数 3", StringComparison.Ordinal));
        Assert.True(Host.RunUntilWithin(() => Texts().Contains("HotUpdate 2.0.0"), 10_000));
        Assert.Contains("得分：3", Texts());
        Assert.Contains(Texts(), t => t.StartsWith("剩余 ", StringComparison.Ordinal)); // version 2's countdown
        Assert.DoesNotContain("HotUpdate 1.0.0", Texts());
        Host.Click("target");
        Host.Step();
        Assert.Contains("得分：4", Texts());

        // The framework forgets the old module's types on a worker after the swap; then a few collections take it.
        Assert.True(Host.RunUntilWithin(
            () =>
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                return !old.IsAlive;
            },
            10_000));
        Assert.Empty(Log.OfType(LogType.Error));
        Assert.Empty(Log.OfType(LogType.Exception));
    }

    [Fact]
    public void A_version_whose_download_fails_its_check_leaves_the_game_as_it_was()
    {
        using var server = _site.ServeCopy(SiteCopy);
        var watch = PlayVersion1(server);
        // Remembers version 1's files, so that only what version 2 adds is damaged. Of those, just
        // bundles and patches are touched: the manifest and version file stay intact, so the check
        // still finds version 2 and the failure comes in its download.
        var before = Directory.GetFiles(PackageCopy).ToHashSet();
        _site.PublishVersion2(PackageCopy);
        foreach (var added in Directory.GetFiles(PackageCopy).Where(f => !before.Contains(f) && (f.EndsWith(PackageLayout.BundleExtension, StringComparison.Ordinal) || f.EndsWith(BundlePatch.Extension, StringComparison.Ordinal))))
        {
            var bytes = File.ReadAllBytes(added);
            bytes[^1] ^= 0x5a; // same size, another hash
            File.WriteAllBytes(added, bytes);
        }

        Host.Await(watch.CheckNow());

        Assert.Equal("1.0.0", InitKorvo.RunningVersion);
        Assert.Equal("1.0.0", AssetMgr.GetPackage(null)!.ActiveVersion);
        Assert.Contains(Log.OfType(LogType.Warning), t => t.Contains("[UpdateWatch] the download of version 2.0.0 failed", StringComparison.Ordinal));
        Host.Click("target");
        Host.Step();
        Assert.Contains("得分：4", Texts());
        Assert.Contains("HotUpdate 1.0.0", Texts());
    }

    public override void Dispose()
    {
        // The wait needs a live host and package system, so it comes first. It asserts, so the
        // finally block makes sure both are taken down even when it fails.
        try
        {
            RunningSample.WaitUntilItsStartEnded(Host);
        }
        finally
        {
            PackageSystem.Shutdown();
            base.Dispose();
        }
    }

    private string SiteCopy => Path.Combine(Root, "site");

    /// <summary>
    /// Must match the place where ServeCopy puts the package below the site folder, or version 2
    /// would be published where the server's clients don't look.
    /// </summary>
    private string PackageCopy => Path.Combine(SiteCopy, "Android", "Main");

    // Version 1 updated from the server, entered, and three taps scored; returns the running game's watch.
    private UpdateWatch PlayVersion1(ServedSite server)
    {
        var updater = new SceneObject("Updater").AddComponent<Updater>();
        updater.resourceUrl = updater.fallbackUrl = server.Url;
        updater.releaseMode = Updater.UpdateMode.Remote;
        // Stays null until the updater's callback runs, so the assertion also fails if no result
        // was ever reported.
        bool? updated = null;
        Host.Await(AssetMgr.UpdatePackage("Main", new BaseUpdater(null, null, null, null, null, r => updated = r), new AgreeingBoxes()));
        Assert.True(updated);
        Host.Await(AssetMgr.LoadSceneAsync(Updater.GameScene));
        Host.Await(InitKorvo.Instance!.LoadHotUpdateCallback());
        // The scene and the module load over several frames, so tapping waits until the target is
        // on the display.
        Assert.True(Host.RunUntilWithin(() => Host.Display.FindTarget("target") is not null, 10_000));
        for (var tap = 0; tap < 3; tap++)
        {
            Host.Click("target");
            Host.Step();
        }

        Assert.Contains("得分：3", Texts());
        return InitKorvo.Instance.Owner.GetComponent<UpdateWatch>()!;
    }

    /// <summary>
    /// Kept out of line so that the strong reference to the assembly lives only in this method's
    /// frame; inlined, it could linger in the test method and keep the old module alive through the
    /// collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference OldModule() => new(InitKorvo.Instance!.mHotUpdateAss);

    private List<string> Texts() => Host.Display.Texts();
}
