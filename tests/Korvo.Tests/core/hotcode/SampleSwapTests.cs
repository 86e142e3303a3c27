using System.Runtime.CompilerServices;
using Korvo.Core;
using Korvo.Engine;
using Korvo.Packages;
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
        var siteCopy = Path.Combine(Root, "site");
        using var server = _site.ServeCopy(siteCopy);
        var updater = new SceneObject("Updater").AddComponent<Updater>();
        updater.resourceUrl = updater.fallbackUrl = server.Url;
        updater.releaseMode = Updater.UpdateMode.Remote;
        bool? updated = null;
        Host.Await(AssetMgr.UpdatePackage("Main", new BaseUpdater(null, null, null, null, null, r => updated = r), new AgreeingBoxes()));
        Assert.True(updated);
        Host.Await(AssetMgr.LoadSceneAsync(Updater.GameScene));
        Host.Await(InitKorvo.Instance!.LoadHotUpdateCallback());
        Assert.True(Host.RunUntilWithin(() => Host.Display.FindTarget("target") is not null, 10_000));
        for (var tap = 0; tap < 3; tap++)
        {
            Host.Click("target");
            Host.Step();
        }

        Assert.Contains("得分：3", Texts());
        var watch = InitKorvo.Instance.Owner.GetComponent<UpdateWatch>()!;
        Assert.Null(Record.Exception(() => Host.Await(watch.CheckNow()))); // nothing new yet
        Assert.Equal("1.0.0", InitKorvo.RunningVersion);
        var old = OldModule();

        _site.PublishVersion2(Path.Combine(siteCopy, "Android", "Main"));
        var check = watch.CheckNow();
        Assert.Same(check, watch.CheckNow()); // a second check while the first fetches the same version joins it
        Host.Await(check);

        Assert.Equal("2.0.0", InitKorvo.RunningVersion);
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

        for (var i = 0; i < 10 && old.IsAlive; i++)
        {
            Host.RunFrames(2);
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(old.IsAlive);
        Assert.Empty(Log.OfType(LogType.Error));
        Assert.Empty(Log.OfType(LogType.Exception));
    }

    public override void Dispose()
    {
        PackageSystem.Shutdown();
        base.Dispose();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference OldModule() => new(InitKorvo.Instance!.mHotUpdateAss);

    private List<string> Texts() => Host.Display.Texts();
}
