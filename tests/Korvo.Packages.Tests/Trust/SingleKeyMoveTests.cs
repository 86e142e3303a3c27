using System.Security.Cryptography;
using Korvo.Packages.Cache;
using Korvo.Packages.Tests.Support;
using Korvo.Packages.Trust;

namespace Korvo.Packages.Tests.Trust;

/// <summary>
/// A client that updated under the single-key trust (its cache: the bundles, a cached manifest with one
/// bare signature, trust.json with the sequence alone) gets a build whose root 1 names that key as the
/// release key: it starts from its cache and goes on updating, under the chain from then on.
/// </summary>
public sealed class SingleKeyMoveTests(ServersFixture servers) : IClassFixture<ServersFixture>
{
    [Fact]
    public void AnInstalledClientKeepsItsCacheAndItsFloorAndUpdatesUnderTheChain()
    {
        var layout = new TrustLayout(servers, "single-key-move");
        string cacheDir = Path.Combine(layout.Cache, PackageFixture.Package);
        byte[] body = File.ReadAllBytes(layout.Package.ManifestPath);
        var cache = new BundleCache(cacheDir);
        using (var release = layout.Keys.Release())
            cache.StageManifest(body, release.Sign(body));
        cache.PromoteStaged();
        File.WriteAllText(layout.StateFile, $"{{\"sequence\":1,\"sha256\":\"{Convert.ToHexStringLower(SHA256.HashData(body))}\"}}");
        var bundlesBefore = Directory.GetFiles(Path.Combine(cacheDir, "bundles")).ToDictionary(f => f, File.GetLastWriteTimeUtc);

        layout.Publish("1.0.1");
        var run = layout.Update();

        Assert.True(run.FailedStep == null, run.Error);
        Assert.DoesNotContain(run.Log.Lines, l => l.Contains("is ignored", StringComparison.Ordinal)); // the cached manifest was trusted
        string unchanged = layout.Package.Manifest.FindBundle(layout.Package.Manifest.FindAsset("Assets/Data/blob.bytes")!.Bundle)!.Name;
        var kept = bundlesBefore.Single(b => Path.GetFileName(b.Key) == unchanged);
        Assert.Equal(kept.Value, File.GetLastWriteTimeUtc(kept.Key)); // not downloaded again
        var state = TrustState.Load(layout.StateFile);
        Assert.Equal((2L, 2L), (state.Manifest.Sequence, state.Stamp.Sequence));
        Assert.Contains("\"format\":3", File.ReadAllText(layout.StateFile));
    }
}
