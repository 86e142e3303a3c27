/*
 * Installs a package from a local server, damages files in its cache by hand and checks what the
 * next start, update or load does about it. Installed gives the starting point, and Site keeps the
 * package, cache folder and address together with the paths of the files to damage. UpdateRun.Run
 * goes through a whole update, whereas UpdateRun.SetUp only starts from the cache, so the same
 * damage is met either while planning or at the moment of a load. Where requests matter, a
 * FaultProxy stands between client and server to record them or hold one back. Each case uses its
 * own id, so caches do not mix.
 */
using System.Text;
using System.Text.Json;
using Korvo.Packages.Layout;
using Korvo.Packages.Tests.Support;
using Korvo.Testing;

namespace Korvo.Packages.Tests.Cache;

/// <summary>
/// A cache damaged on the player's device mends itself against a good server: a bundle or dictionary
/// that is not what its manifest says is fetched again, and trust state that cannot be read is rebuilt
/// from the accepted manifest, or the package starts over as a fresh install.
/// </summary>
public sealed class CacheHealingTests(ServersFixture servers) : IClassFixture<ServersFixture>
{
    /// <summary>
    /// These paths repeat the client's cache layout: below the cache folder one folder per package,
    /// with the bundles, the trust state and the last accepted manifest. If that layout changes,
    /// the tests would damage the wrong place.
    /// </summary>
    private sealed record Site(PackageFixture Package, string Cache, string Url)
    {
        public string Bundles => Path.Combine(Cache, PackageFixture.Package, "bundles");
        public string State => Path.Combine(Cache, PackageFixture.Package, "trust.json");
        public string Accepted => Path.Combine(Cache, PackageFixture.Package, "accepted.manifest");
        /// <summary>
        /// Serves dictionaries as well, which are listed as a ManifestBundle and cached in the same
        /// folder.
        /// </summary>
        public string CachedPath(ManifestBundle b) => Path.Combine(Bundles, b.Name);
    }

    /// <summary>A package with one bundle per file, fully downloaded once.</summary>
    private Site Installed(string id)
    {
        var pkg = servers.NewPackage(id).WithFile("Assets/Text/hello.txt", "hello").WithRandomFiles(2, 50_000);
        // One bundle per file keeps the damage to one asset: the random files stay loadable, and a
        // repair must fetch exactly one file.
        pkg.Build(grouping: Korvo.Publishing.Building.BundleGrouping.File);
        var site = new Site(pkg, servers.CacheFor(id), servers.Serve.Url(pkg.UrlPath));
        var first = UpdateRun.Run(site.Cache, servers.Keys.FirstRoot, site.Url);
        // A failed installation would make the later checks meaningless, so it ends the test here
        // with its own error.
        Assert.True(first.FailedStep == null, first.Error);
        return site;
    }

    private static void Damage(string file, string how)
    {
        byte[] data = File.ReadAllBytes(file);
        switch (how)
        {
            case "one byte flipped":
                // XOR with a value other than zero always changes the byte, while the length stays
                // the same, so a check of size alone would not notice.
                data[data.Length / 2] ^= 0x5A;
                File.WriteAllBytes(file, data);
                break;
            case "cut short":
                File.WriteAllBytes(file, data[..(data.Length / 2)]);
                break;
            case "deleted":
                File.Delete(file);
                break;
            default:
                throw new ArgumentException(how);
        }
    }

    /// <summary>
    /// The manifest gives the asset's bundle name, and that name gives the entry with the hash and
    /// size the cached file is compared with.
    /// </summary>
    private static ManifestBundle BundleOf(PackageFixture pkg, string location) =>
        pkg.Manifest.FindBundle(pkg.Manifest.FindAsset(location)!.Bundle)!;

    /// <summary>An installed package whose cached bundle of "hello.txt" is then damaged as <paramref name="how"/> says.</summary>
    private (Site Site, ManifestBundle Hello) InstalledWithDamagedHello(string id, string how)
    {
        var site = Installed(id);
        var hello = BundleOf(site.Package, "Assets/Text/hello.txt");
        Damage(site.CachedPath(hello), how);
        return (site, hello);
    }

    [Theory]
    [InlineData("one byte flipped")]
    [InlineData("cut short")]
    [InlineData("deleted")]
    public void A_damaged_cached_bundle_is_planned_again_by_its_hash(string how)
    {
        var (site, hello) = InstalledWithDamagedHello("plan-" + how.Replace(' ', '-'), how);

        var run = UpdateRun.Run(site.Cache, servers.Keys.FirstRoot, site.Url);

        Assert.True(run.FailedStep == null, run.Error);
        // One planned file means the two undamaged bundles were recognised in the cache and not
        // fetched again.
        Assert.Equal(1, run.PlannedFiles);
        Assert.True(BundleIntegrity.FileMatches(site.CachedPath(hello), hello));
        Assert.Equal("hello", Encoding.UTF8.GetString(run.Package.RequestRawFile("Assets/Text/hello.txt").Data!));
    }

    [Theory]
    [InlineData("one byte flipped")]
    [InlineData("deleted")]
    public void A_bundle_that_fails_its_check_at_use_is_fetched_again_before_the_load_gives_up(string how)
    {
        var (site, hello) = InstalledWithDamagedHello("use-" + how.Replace(' ', '-'), how);
        // The handler returns null for each request, so nothing is disturbed; the relay is there
        // only to record what was asked for.
        using var relay = new FaultProxy(servers.Serve, _ => null);

        // No update step: the game starts from its cache and loads at once.
        var run = UpdateRun.SetUp(site.Cache, servers.Keys.FirstRoot, relay.Url(site.Package.UrlPath));
        var file = run.Package.RequestRawFile("Assets/Text/hello.txt");

        Assert.Equal(OperationStatus.Succeeded, file.Status);
        Assert.Equal("hello", Encoding.UTF8.GetString(file.Data!));
        // Exactly one request: the load neither gives up before fetching nor fetches the bundle
        // repeatedly.
        Assert.Single(relay.Requests, r => r.Contains(hello.Name, StringComparison.Ordinal));
        Assert.Contains(run.Log.Lines, l => l.Contains("fetching it again", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bundle_the_server_cannot_give_again_fails_the_load_with_both_reasons_logged()
    {
        var (site, hello) = InstalledWithDamagedHello("use-no-server", "one byte flipped");

        // Nothing listens on this port, so the connection fails at once and the load cannot be
        // rescued.
        var run = UpdateRun.SetUp(site.Cache, servers.Keys.FirstRoot, $"http://127.0.0.1:{FreePort.Closed()}/gone");
        var file = run.Package.RequestRawFile("Assets/Text/hello.txt");

        Assert.Equal(OperationStatus.Failed, file.Status);
        // The caller is told of the failed check, the first cause; the failed download is found in
        // the log.
        Assert.Contains("failed its check", file.Error);
        Assert.Contains(run.Log.Lines, l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains("could not be fetched again", StringComparison.Ordinal));
        // The damaged file is removed even though no replacement came, so a later start finds it
        // missing and does not meet the bad bytes again.
        Assert.False(File.Exists(site.CachedPath(hello)));
    }

    [Fact]
    public void A_bundle_fetched_again_for_a_load_on_a_worker_holds_up_none_of_the_packages_other_calls()
    {
        var (site, hello) = InstalledWithDamagedHello("use-held", "deleted");
        // Holds back the answer for the hello bundle alone: no byte of the body is sent and the
        // connection stays open. Other requests pass. The relay is disposed by hand further down,
        // since that is what ends the wait.
        var relay = new FaultProxy(servers.Serve, head => head.Contains(hello.Name, StringComparison.Ordinal) ? new FaultProxy.Fault(0, Cut: false) : null);
        var run = UpdateRun.SetUp(site.Cache, servers.Keys.FirstRoot, relay.Url(site.Package.UrlPath));
        const string Other = "Data/blob0000.bytes";
        // Opens the healthy bundle and lets it go, so the frame below has an unused bundle to
        // unload.
        run.Package.RequestRawFile(Other).Release();

        var held = run.Package.RequestRawFileAsync("Assets/Text/hello.txt");
        // Waits until the request has reached the relay; only then is the download surely under
        // way while the other calls run.
        Assert.True(SpinWait.SpinUntil(() => relay.Requests.Any(r => r.Contains(hello.Name, StringComparison.Ordinal)), 10_000), "the bundle was not asked for again");

        // What a frame does meanwhile: unload unused bundles, load from a healthy one, count the open ones.
        var frame = Task.Run(() =>
        {
            run.Package.ReleaseUnusedBundles();
            using var other = run.Package.RequestRawFile(Other);
            // The tuple is built before "other" is disposed, so its bundle is the one counted. The
            // bundle still being fetched does not count as loaded.
            return (other.Status, run.Package.LoadedBundleCount);
        });
        // If a call waited for a lock held during the download, it would never return, as the
        // answer is still held; the time limit turns that into a failure.
        Assert.True(frame.Wait(TimeSpan.FromSeconds(30)), "the package's calls waited for the download");
        Assert.Equal((OperationStatus.Succeeded, 1), frame.Result);
        // Shows that the frame finished during the download and not after it.
        Assert.False(held.IsDone);

        relay.Dispose(); // the held answer ends without its body
        Assert.True(held.Task.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal(OperationStatus.Failed, held.Status);
        Assert.Contains(run.Log.Lines, l => l.Contains("could not be fetched again", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("planned", "one byte flipped")]
    [InlineData("planned", "deleted")]
    [InlineData("at use", "one byte flipped")]
    [InlineData("at use", "deleted")]
    public void A_damaged_or_missing_dictionary_is_refused_and_fetched_again(string when, string how)
    {
        string id = $"dictionary-{when}-{how}".Replace(' ', '-');
        var pkg = servers.NewPackage(id);
        // Four tables of 800 rows that differ only in the last column are alike enough for the
        // build to train a dictionary, which the test needs.
        for (int t = 0; t < 4; t++)
            pkg.WithFile($"Tables/t{t}.csv", string.Concat(Enumerable.Range(0, 800).Select(i => $"{i},row {i * 7919 % 1000},{(i + t) % 17}\n")));
        var dictionary = pkg.Build().Dictionary!;
        var site = new Site(pkg, servers.CacheFor(id), servers.Serve.Url(pkg.UrlPath));
        Assert.True(UpdateRun.Run(site.Cache, servers.Keys.FirstRoot, site.Url).FailedStep == null);
        Damage(site.CachedPath(dictionary), how);
        using var relay = new FaultProxy(servers.Serve, _ => null);

        // "planned" runs a whole update, which finds the bad file while comparing the cache. "at
        // use" only sets up, so the load of the table is the first to need the dictionary and has
        // to fetch it.
        var run = when == "planned"
            ? UpdateRun.Run(site.Cache, servers.Keys.FirstRoot, relay.Url(pkg.UrlPath))
            : UpdateRun.SetUp(site.Cache, servers.Keys.FirstRoot, relay.Url(pkg.UrlPath));
        var file = run.Package.RequestRawFile("Tables/t2.csv");

        Assert.True(run.FailedStep == null, run.Error);
        Assert.Equal(OperationStatus.Succeeded, file.Status);
        Assert.Equal(File.ReadAllBytes(Path.Combine(pkg.ContentDir, "Tables", "t2.csv")), file.Data);
        // One request in both cases: after the repair during planning, the load must find the
        // dictionary good and not ask again.
        Assert.Single(relay.Requests, r => r.Contains(dictionary.Name, StringComparison.Ordinal));
        if (when == "planned") Assert.Equal(1, run.PlannedFiles);
        else Assert.Contains(run.Log.Lines, l => l.Contains($"bundle '{dictionary.Name}' of package 'Main' is missing or damaged in the cache; fetching it again", StringComparison.Ordinal));
        Assert.True(BundleIntegrity.FileMatches(site.CachedPath(dictionary), dictionary));
    }

    /// <summary>
    /// A missing trust state logs no rebuild, yet the accepted manifest still gives the active
    /// version. Only when that manifest is unusable as well does the version become null, as on a
    /// fresh install.
    /// </summary>
    public static TheoryData<string, string?, string?> TrustCases => new()
    {
        // what happened to the trust state (and the accepted manifest) -> version active after set-up, log line
        { "garbage", "1.0.0", "trust state rebuilt from the accepted manifest (sequence 1)" },
        { "emptied", "1.0.0", "trust state rebuilt from the accepted manifest (sequence 1)" },
        { "deleted", "1.0.0", null },
        { "garbage, accepted manifest garbage", null, "trust state rebuilt as a fresh install" },
        { "garbage, accepted manifest deleted", null, "trust state rebuilt as a fresh install" },
    };

    [Theory]
    [MemberData(nameof(TrustCases))]
    public void Unreadable_trust_state_is_rebuilt_and_the_next_update_goes_through(string damage, string? activeVersion, string? logged)
    {
        var site = Installed("trust-" + damage.Replace(' ', '-').Replace(",", ""));
        // Three of the five cases start with "garbage" and get this broken JSON, cut off inside a
        // literal; the checks on the ending then damage the accepted manifest in two of them.
        if (damage.StartsWith("garbage", StringComparison.Ordinal)) File.WriteAllText(site.State, "{\"sequence\": tru");
        if (damage == "emptied") File.WriteAllBytes(site.State, []);
        if (damage == "deleted") File.Delete(site.State);
        if (damage.EndsWith("accepted manifest garbage", StringComparison.Ordinal)) File.WriteAllText(site.Accepted, "garbage");
        if (damage.EndsWith("accepted manifest deleted", StringComparison.Ordinal)) File.Delete(site.Accepted);

        var setUp = UpdateRun.SetUp(site.Cache, servers.Keys.FirstRoot, site.Url);
        Assert.True(setUp.FailedStep == null, setUp.Error);
        Assert.Equal(activeVersion, setUp.Package.ActiveVersion);
        if (logged != null) Assert.Contains(setUp.Log.Lines, l => l.Contains(logged, StringComparison.Ordinal));
        // Parse throws on anything that is not JSON, so set-up itself must have replaced the
        // broken state, before an update runs.
        using (JsonDocument.Parse(File.ReadAllBytes(site.State))) { } // written anew, readable

        // Runs on the same cache after the set-up above, so it also proves that the rebuilt state
        // accepts the manifest the server still offers, with its unchanged sequence.
        var update = UpdateRun.Run(site.Cache, servers.Keys.FirstRoot, site.Url);
        Assert.True(update.FailedStep == null, update.Error);
        Assert.Equal(0, update.PlannedFiles); // the bundles themselves were good all along
        Assert.Equal("1.0.0", update.Package.ActiveVersion);
    }
}
