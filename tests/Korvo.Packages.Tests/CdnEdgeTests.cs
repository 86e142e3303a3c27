using Korvo.Packages.Layout;
using Korvo.Packages.Trust;
using Korvo.Publishing.Signing;
using Korvo.Packages.Tests.Support;
using Korvo.Testing;

namespace Korvo.Packages.Tests;

/// <summary>
/// The update road behind real Varnish edges in front of "Korvo.Pack serve": a client sees one whole version
/// even when an edge keeps an old stamp, resumes on the fallback edge when its edge dies mid-file, and
/// refuses a stale copy an edge hands out for a changed file.
/// </summary>
public sealed class CdnEdgeTests : IDisposable
{
    private const string Text = "Assets/Text/hello.txt";

    // A CDN set up against the rules: query strings dropped and every answer kept for an hour, whatever the origin says.
    private const string KeepsEverything = """
        sub vcl_recv {
            set req.url = regsub(req.url, "\?.*$", "");
        }
        sub vcl_backend_response {
            unset beresp.http.Cache-Control;
            set beresp.ttl = 1h;
            set beresp.uncacheable = false;
            return (deliver);
        }
        """;

    // A cache key without the file name: every bundle is one object, so a changed bundle gets an old copy.
    private const string OneKeyForAllBundles = """
        sub vcl_hash {
            if (req.url ~ "\.kvb$") {
                hash_data("bundle");
                return (lookup);
            }
        }
        """;

    private readonly EdgeSite _site = new("korvo-cdn-");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClientSeesOneWholeVersionEvenWhenTheEdgeStillHoldsTheOldVersionFile(bool edgeKeepsEverything)
    {
        var edge = _site.Keep(edgeKeepsEverything ? new VarnishEdge("edge", _site.Origin.Port, KeepsEverything) : VarnishEdge.Shipped("edge", _site.Origin.Port));
        Publish("1.0.0", "one");
        Assert.Equal("one", Update("player", edge).Text);

        // The shipped edge keeps the stamp a few seconds, the other for an hour: either way a client gets one version whole.
        Publish("1.0.1", "two");
        (string, string)[] whole = edgeKeepsEverything ? [("1.0.0", "one")] : [("1.0.0", "one"), ("1.0.1", "two")];
        Assert.Contains(Update("player", edge).VersionAndText, whole);
        Assert.Contains(Update("newcomer", edge).VersionAndText, whole); // a client with an empty cache too

        // Once the stamp leaves the edge, everyone moves on, still whole.
        edge.Ban("/package.stamp");
        Assert.Equal(("1.0.1", "two"), Update("player", edge).VersionAndText);
    }

    [Fact]
    public void AnEdgeKilledMidFileIsResumedOnTheFallbackEdge()
    {
        _site.Package.WithRandomFiles(1, 16 * 1024 * 1024, seed: 3);
        var bundle = _site.Package.Build().Bundles.Single();
        // The default edge reaches the origin through a link that goes silent after 4 MiB of a bundle.
        var stalling = _site.Keep(new FaultProxy(_site.Origin, head => head.Contains(bundle.Name, StringComparison.Ordinal) ? new FaultProxy.Fault(4 << 20, Cut: false) : null));
        var dying = _site.Keep(new VarnishEdge("default", stalling.Port));
        var fallback = _site.Keep(new VarnishEdge("fallback", _site.Origin.Port));
        var fallbackSeen = _site.Keep(new FaultProxy(fallback, _ => null));
        string cache = _site.Cache("player");
        string part = Path.Combine(cache, PackageFixture.Package, "parts", bundle.Name + ".part");

        var run = Task.Run(() => UpdateRun.Run(cache, _site.Keys.FirstRoot, dying.Url(_site.Package.UrlPath + "/"), fallbackSeen.Url(_site.Package.UrlPath + "/"), timeoutSeconds: 30, retries: 2));
        long cutAt = PartFiles.WaitFor(part, 1 << 20, () => run.IsCompleted);
        dying.Kill();
        var result = run.Result;

        Assert.True(result.FailedStep == null, $"{result.FailedStep}: {result.Error}");
        Assert.True(BundleIntegrity.FileMatches(Path.Combine(cache, PackageFixture.Package, "bundles", bundle.Name), bundle));
        var resumed = fallbackSeen.Requests.Where(h => h.Contains(bundle.Name, StringComparison.Ordinal)).Select(PartFiles.RangeStart).ToList();
        Assert.True(resumed.Count > 0 && resumed.All(start => start >= cutAt), $"the fallback edge was asked from byte {string.Join(", ", resumed)}; the part held {cutAt} bytes");
    }

    [Fact]
    public void AStaleCopyOfAChangedFileCannotComeByNameAndIsRefusedByItsHashWhenAnEdgeHandsItOut()
    {
        var edge = _site.Keep(new VarnishEdge("edge", _site.Origin.Port, OneKeyForAllBundles));
        var first = Publish("1.0.0", "one").Bundles.Single();
        Assert.Equal("one", Update("player", edge).Text);
        var second = Publish("1.0.1", "two").Bundles.Single();
        edge.Ban("/package.stamp"); // the new stamp at once, not after its few seconds at the edge

        // A changed file travels under a new name, so an edge that keys by URL never has an old copy of it.
        Assert.NotEqual(first.Name, second.Name);
        Assert.Equal(first.Size, second.Size); // so only the SHA-256 tells the copies apart

        // A newcomer has no earlier bundle to patch from, so it asks for the whole changed bundle.
        var refused = Update("newcomer", edge);
        Assert.Equal("download", refused.Run.FailedStep);
        Assert.Contains(refused.Run.FileErrors, e => e.File == second.Name && e.Error.Contains("SHA-256", StringComparison.Ordinal));
        string cache = Path.Combine(_site.Cache("newcomer"), PackageFixture.Package);
        Assert.False(File.Exists(Path.Combine(cache, "bundles", second.Name)), "the stale copy entered the cache");
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(cache, "parts")));

        // Straight from the origin the same client completes the version.
        var direct = UpdateRun.Run(_site.Cache("newcomer"), _site.Keys.FirstRoot, _site.Origin.Url(_site.Package.UrlPath + "/"));
        Assert.True(direct.FailedStep == null, $"{direct.FailedStep}: {direct.Error}");
        Assert.Equal("version two\n", direct.Package.RequestRawFile(Text).GetText());
    }

    [Fact]
    public void ANewRootIsSeenThroughAnEdgeThatJustSawItMissing()
    {
        var edge = _site.Keep(new VarnishEdge("edge", _site.Origin.Port));
        Publish("1.0.0", "one");
        Assert.Equal("one", Update("player", edge).Text); // the edge answered root-2.json with the origin's 404

        using (var rootKey = _site.Keys.Root())
        using (var release = _site.Keys.Release())
        using (var stamp = _site.Keys.Timestamp())
        {
            var root2 = RootFiles.Create(2, DateTimeOffset.UtcNow.AddYears(1), new([rootKey.Public], 1), new([release.Public], 1), new([stamp.Public], 1));
            rootKey.Seal(root2.Body, root2.Seals);
            File.WriteAllBytes(Path.Combine(_site.Package.PackageDir, RootDocument.FileName(2)), root2.ToJson());
        }
        Publish("1.0.1", "two");
        edge.Ban("/package.stamp"); // the new stamp at once, not after its few seconds at the edge

        Assert.Equal("two", Update("player", edge).Text);
        string state = Path.Combine(_site.Cache("player"), PackageFixture.Package, "trust.json");
        Assert.Equal(2, new TrustedMetadata(_site.Keys.FirstRoot, state, TimeProvider.System, TimeSpan.Zero).Root.Serial);
    }

    public void Dispose() => _site.Dispose();

    // Same length in every version, so the text's bundle keeps its size.
    private Manifest Publish(string version, string word) => _site.Package.WithFile(Text, "version " + word + "\n").Build(version);

    private Seen Update(string client, ITestServer edge)
    {
        var run = UpdateRun.Run(_site.Cache(client), _site.Keys.FirstRoot, edge.Url(_site.Package.UrlPath + "/"), timeoutSeconds: 10);
        return new Seen(run);
    }

    /// <summary>What one update left the client with: its version and the text it reads, which must belong together.</summary>
    private sealed class Seen(UpdateRun run)
    {
        public UpdateRun Run { get; } = run;

        public string Text
        {
            get
            {
                Assert.True(Run.FailedStep == null, $"{Run.FailedStep}: {Run.Error}");
                return Run.Package.RequestRawFile(CdnEdgeTests.Text).GetText()!.Trim()["version ".Length..];
            }
        }

        public (string Version, string Text) VersionAndText => (Run.Package.ActiveVersion!, Text);
    }
}
