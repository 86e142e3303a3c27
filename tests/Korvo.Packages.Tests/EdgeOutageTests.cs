using System.Diagnostics;
using System.Net.Http.Headers;
using Korvo.Packages.Layout;
using Korvo.Packages.Tests.Support;
using Korvo.Publishing.Signing;
using Korvo.Testing;

namespace Korvo.Packages.Tests;

/// <summary>
/// Outages behind the edge the repository ships (deploy/edge.vcl), with real Varnish and a real "Korvo.Pack serve":
/// a warm edge answers fresh clients while the origin is down and takes the next version soon after it is back,
/// and clients caught mid-file by an outage of origin and edge finish by themselves. Real time passes only where the
/// edge's own windows force it: the stamp's few seconds of freshness and the probe's second.
/// </summary>
public sealed class EdgeOutageTests : IDisposable
{
    private const string Text = "Assets/Text/hello.txt";

    private readonly EdgeSite _site = new("korvo-outage-");

    [Fact]
    public void A_warm_edge_serves_fresh_clients_through_an_origin_outage_and_the_next_version_soon_after_it_is_back()
    {
        var edge = _site.Keep(VarnishEdge.Shipped("edge", _site.Origin.Port));
        _site.Package.WithFile(Text, "version one\n").WithRandomFiles(3, 200_000).Build("1.0.0");
        Assert.Equal("1.0.0", Update("warm-up", edge));

        _site.Origin.Kill();
        Assert.Equal("1.0.0", Update("at-the-start", edge));
        // The edge's copy of the stamp outlives its freshness: from then on only the outage rule serves it, as it
        // would a minute or an hour into the outage.
        WaitUntilStale(edge, _site.Package.UrlPath + "/" + "package.stamp");
        Assert.Equal("1.0.0", Update("at-the-end", edge));

        _site.Origin.Restart();
        _site.Package.WithFile(Text, "version two\n").Build("1.0.1", stamp: false);
        using (var key = _site.Keys.Timestamp())
            Stamper.Stamp(_site.Package.PackageDir, _site.Keys.FirstRoot, [key], Stamper.DefaultValidity, TimeProvider.System);
        var stamped = Stopwatch.StartNew();
        string seen;
        int client = 0;
        // Fresh clients one after the other, each with one whole version, until the new one reaches them.
        while ((seen = Update("after-" + client++, edge)) != "1.0.1")
            Assert.True(stamped.Elapsed < TimeSpan.FromSeconds(60), $"version 1.0.1 did not reach a fresh client within a minute of its stamp (still {seen})");
    }

    [Fact]
    public void Clients_caught_mid_file_by_an_outage_of_origin_and_edge_finish_by_themselves()
    {
        const int Clients = 3;
        var bundle = _site.Package.WithRandomFiles(1, 4 << 20, seed: 5).Build().Bundles.Single();
        // The edge's link to the origin is slow, so the outage finds every player, streaming from the edge, in the
        // middle of the bundle; the players' own links only count their connections.
        var originLink = _site.Keep(new FaultProxy(_site.Origin, head => head.Contains(bundle.Name, StringComparison.Ordinal) ? FaultProxy.Slow(1 << 20) : null));
        var edge = _site.Keep(VarnishEdge.Shipped("edge", originLink.Port));
        var links = _site.Keep(new FaultProxy(edge, _ => null));
        string root = Path.Combine(_site.Root, "root-1.json");
        File.WriteAllBytes(root, _site.Keys.FirstRoot);
        var players = Enumerable.Range(0, Clients).Select(i => new Player(_site.Cache("player" + i),
            PackTool.Start(["download", links.Url(_site.Package.UrlPath), "--cache", _site.Cache("player" + i), "--root", root]))).ToList();
        try
        {
            var heldAtCut = players.Select(p => PartFiles.WaitFor(p.Part(bundle), 256 << 10, () => p.Process.HasExited)).ToList();

            edge.Kill();
            _site.Origin.Kill();
            // The outage lasts until every player has come back to a dead edge more often than the old downloader's
            // three retries allowed.
            int atCut = links.Accepted;
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (links.Accepted < atCut + 5 * Clients && DateTime.UtcNow < until && players.All(p => !p.Process.HasExited))
                Thread.Sleep(20);
            Assert.True(players.All(p => !p.Process.HasExited), "a player gave up during the outage: " + string.Join(" | ", players.Select(p => p.Ended())));
            _site.Origin.Restart();
            edge.Restart();

            foreach (var (player, held) in players.Zip(heldAtCut))
            {
                Assert.True(player.Process.WaitForExit(TimeSpan.FromSeconds(60)), "a player did not finish after the outage");
                Assert.True(player.Process.ExitCode == 0, player.Ended());
                Assert.True(BundleIntegrity.FileMatches(Path.Combine(player.Cache, PackageFixture.Package, "bundles", bundle.Name), bundle));
                Assert.Empty(Directory.EnumerateFiles(Path.Combine(player.Cache, PackageFixture.Package, "parts")));
            }
            // What the part files held was kept: the edge that came back was asked only for the rest.
            Assert.True(links.Requests.Count(h => h.Contains(bundle.Name, StringComparison.Ordinal) && PartFiles.RangeStart(h) >= heldAtCut.Min()) >= Clients);
        }
        finally
        {
            foreach (var player in players) player.Dispose();
        }
    }

    [Fact]
    public void Old_clients_stamp_queries_share_one_copy_and_an_origin_fault_on_its_renewal_keeps_that_copy()
    {
        bool failing = false;
        var originLink = _site.Keep(new FaultProxy(_site.Origin, head => Volatile.Read(ref failing) && head.Contains("package.stamp", StringComparison.Ordinal) ? FaultProxy.Status(500) : null));
        var edge = _site.Keep(VarnishEdge.Shipped("edge", originLink.Port));
        _site.Package.WithFile(Text, "version one\n").Build("1.0.0");
        string stamp = _site.Package.UrlPath + "/package.stamp";
        int StampRequests() => originLink.Requests.Count(h => h.Contains("package.stamp", StringComparison.Ordinal));
        using var http = new HttpClient();

        byte[] good = http.GetByteArrayAsync(edge.Url(stamp + "?t=1")).Result;
        Assert.Equal(good, http.GetByteArrayAsync(edge.Url(stamp + "?t=2")).Result);
        Assert.Equal(1, StampRequests());

        // The origin faults from now on. Past the copy's 5 s each answer sends it a renewal; a second renewal means
        // the first one's 500 has come back, and the copy must have stayed: every answer is still the good stamp.
        Volatile.Write(ref failing, true);
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (StampRequests() < 3)
        {
            Assert.True(DateTime.UtcNow < until, "the edge never renewed its copy of the stamp");
            using var reply = http.Send(new HttpRequestMessage(HttpMethod.Get, edge.Url(stamp)));
            Assert.True(reply.IsSuccessStatusCode, $"the edge answered {(int)reply.StatusCode} once a renewal failed");
            Assert.Equal(good, reply.Content.ReadAsByteArrayAsync().Result);
            Thread.Sleep(50);
        }
    }

    public void Dispose() => _site.Dispose();

    // A fresh client with the default outage budget: the version it took, after checking it got that version whole.
    private string Update(string client, ITestServer edge)
    {
        var run = UpdateRun.Run(_site.Cache(client), _site.Keys.FirstRoot, edge.Url(_site.Package.UrlPath + "/"), outageBudget: new PackageSettings().OutageBudget);
        Assert.True(run.FailedStep == null, $"{client}: {run.FailedStep}: {run.Error}");
        string text = run.Package.RequestRawFile(Text).GetText()!;
        Assert.Equal(run.Package.ActiveVersion == "1.0.0" ? "version one\n" : "version two\n", text);
        return run.Package.ActiveVersion!;
    }

    private static void WaitUntilStale(ITestServer edge, string path)
    {
        using var http = new HttpClient();
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < until)
        {
            using var reply = http.Send(new HttpRequestMessage(HttpMethod.Get, edge.Url(path)));
            Assert.True(reply.IsSuccessStatusCode, $"the edge answered {(int)reply.StatusCode} for {path}");
            if (reply.Headers.Age > TimeSpan.FromSeconds(6)) return; // past the 5 s it is fresh for
            Thread.Sleep(200);
        }
        throw new TimeoutException("the edge's copy of the stamp never grew older than its freshness");
    }

    /// <summary>One player: a "Korvo.Pack download" process and its cache folder.</summary>
    private sealed record Player(string Cache, Process Process) : IDisposable
    {
        public string Part(ManifestBundle bundle) => Path.Combine(Cache, PackageFixture.Package, "parts", bundle.Name + ".part");

        public string Ended() => Process.HasExited ? $"exit {Process.ExitCode}: {Process.StandardError.ReadToEnd()}" : "running";

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }
    }
}
