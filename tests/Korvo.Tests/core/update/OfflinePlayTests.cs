using Korvo.Core;
using Korvo.Engine;
using Korvo.Tests.HotCode;

namespace Korvo.Tests.Update;

/// <summary>
/// The environment's offlinePlay: a client whose server cannot give the version file or the manifest
/// plays the version in its cache, but only when every bundle of it checks out in this run; otherwise,
/// and always with the setting off, the player gets the server error dialog.
/// </summary>
[Collection(PublishedSampleCollection.Name)]
public sealed class OfflinePlayTests : RemoteUpdateTest
{
    private readonly Setting _setting;
    private readonly PublishedSample _sample;

    public OfflinePlayTests(PublishedSample sample)
        : base(sample)
    {
        _sample = sample;
        // The environment comes from a config of its own; the rest of the build resources stay the real ones.
        var resources = BuildResources.Root;
        BuildResources.Root = Directory.CreateDirectory(Path.Combine(Root, "environment")).FullName;
        File.WriteAllText(Path.Combine(BuildResources.Root, "config.json"), """{ "logs": [1, 1, 1, 1], "offlinePlay": true }""");
        _setting = new SceneObject("Setting").AddComponent<Setting>();
        BuildResources.Root = resources;
    }

    public enum Cache
    {
        Empty,
        Complete,
        BundleMissing,
        BundleDamaged,
    }

    public enum Server
    {
        NoStamp,
        NoManifest,
        NewVersionWithoutManifest,
        StampRefused,
    }

    [Theory]
    [InlineData(true, Cache.Complete, Server.NoStamp, true, "version request failed")]
    [InlineData(true, Cache.Complete, Server.NoManifest, true, "manifest request failed")]
    [InlineData(true, Cache.Complete, Server.NewVersionWithoutManifest, true, "manifest request failed")]
    [InlineData(true, Cache.Complete, Server.StampRefused, true, "the timestamp has 0 valid signatures")]
    [InlineData(false, Cache.Complete, Server.NoStamp, false, "version request failed")]
    [InlineData(true, Cache.Empty, Server.NoStamp, false, "no accepted manifest")]
    [InlineData(true, Cache.BundleMissing, Server.NoStamp, false, "is missing or fails its check")]
    [InlineData(true, Cache.BundleDamaged, Server.NoManifest, false, "is missing or fails its check")]
    public void AnUnreachableServerPlaysTheCachedVersionOnlyWhenAllowedAndEveryBundleChecksOut(
        bool offlinePlay, Cache cache, Server server, bool plays, string logged)
    {
        _setting.env!.offlinePlay = offlinePlay;
        Prepare(cache);
        Break(server);

        var update = AssetMgr.UpdatePackage("Main", Receiver, null);

        if (plays)
        {
            Host.Await(update);
            Assert.Equal(["version 1.0.0", "progress 1", "message 下载完成", "finish True"], Calls);
            Assert.Equal("1.0.0", AssetMgr.hotVersion); // the cached version, never the one the server named
            Assert.Empty(MessageBox.Showed);
            // A refusal by the trust checks is never told as a server out of reach.
            string why = server == Server.StampRefused ? "what the server offers failed the trust checks" : "the server cannot be reached";
            Assert.Contains(Log.OfType(LogType.Warning), t => t.Contains("Offline play: " + why, StringComparison.Ordinal)
                && t.Contains(logged, StringComparison.Ordinal) && t.Contains("version 1.0.0", StringComparison.Ordinal));
            return;
        }

        Assert.StartsWith("无法获取服务器资源信息：", Texts(Dialog("错误")).Content);
        Host.Click("Ok");
        Host.Await(update);
        Assert.Equal(["finish False"], Calls);
        Assert.True(offlinePlay == Log.OfType(LogType.Warning).Any(t => t.Contains("Offline play: not possible", StringComparison.Ordinal)
            && t.Contains(logged, StringComparison.Ordinal)), string.Join("\n", Log.OfType(LogType.Warning)));
    }

    public override void Dispose()
    {
        // The setting lives on in the process's one Setting; leave it as the other tests expect it.
        _setting.env!.offlinePlay = false;
        base.Dispose();
    }

    // A client that downloaded everything once, then starts again on that cache, and what happened to the cache since.
    private void Prepare(Cache cache)
    {
        if (cache == Cache.Empty)
            return;
        var first = AssetMgr.UpdatePackage("Main", null, null);
        Dialog("提示");
        Host.Click("Ok");
        Host.Await(first);
        StartAnotherRun();

        var bundle = Directory.GetFiles(CachedBundles).Order(StringComparer.Ordinal).First();
        if (cache == Cache.BundleMissing)
            File.Delete(bundle);
        if (cache == Cache.BundleDamaged)
        {
            // Same size, so only the SHA-256 check can tell.
            var bytes = File.ReadAllBytes(bundle);
            bytes[^1] ^= 0xFF;
            File.WriteAllBytes(bundle, bytes);
        }
    }

    private void Break(Server server)
    {
        switch (server)
        {
            case Server.NoStamp:
                Break("package.stamp");
                break;
            case Server.NoManifest:
                Break("manifest-1.0.0.json");
                break;
            case Server.StampRefused:
                // Signed bytes changed after signing: the stamp's seal no longer holds.
                var stamp = Path.Combine(SitePackage, "package.stamp");
                File.WriteAllText(stamp, File.ReadAllText(stamp).Replace("\"sequence\": 1,", "\"sequence\": 9,", StringComparison.Ordinal));
                break;
            case Server.NewVersionWithoutManifest:
                _sample.PublishVersion2(SitePackage);
                Break("manifest-2.0.0.json");
                break;
        }
    }
}
