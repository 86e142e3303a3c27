using Korvo.Packages.Layout;
using Korvo.Packages.Tests.Support;
using Korvo.Publishing.Building;
using Korvo.Testing;

namespace Korvo.Packages.Tests.Cache;

/// <summary>
/// After a good update the cache keeps the bundles of the accepted manifest and of the one before
/// it, and nothing else; a client killed while it prunes still has a cache the next run uses.
/// </summary>
public sealed class CachePruningTests(ServersFixture servers) : IClassFixture<ServersFixture>
{
    // Nothing here tests a deadline; a loaded machine must not fail a run on one.
    private const int Timeout = 30;

    [Fact]
    public void AGoodUpdateKeepsTheCurrentAndThePreviousBundles()
    {
        var pkg = servers.NewPackage("prune").WithFile("Ui/same.txt", "kept by every version");
        string cache = servers.CacheFor("prune");
        string url = servers.Serve.Url(pkg.UrlPath);
        string parts = Path.Combine(cache, "Main", "parts");
        var versions = new List<Manifest>();
        for (int v = 1; v <= 3; v++)
        {
            versions.Add(pkg.WithFile("Data/changing.txt", $"version {v} of the changing file").Build(Label(v)));
            if (v == 3)
            {
                // A part left of a bundle no manifest keeps goes with the bundles; one of a kept bundle stays.
                File.WriteAllText(Path.Combine(parts, versions[0].FindAsset("Data/changing.txt")!.Bundle + ".part"), "cut");
                File.WriteAllText(Path.Combine(parts, versions[2].FindAsset("Ui/same.txt")!.Bundle + ".part"), "cut");
            }
            var run = UpdateRun.Run(cache, servers.Keys.FirstRoot, url, timeoutSeconds: Timeout);
            Assert.True(run.FailedStep == null, run.Error);
            Assert.Equal(v == 3, run.Log.Lines.Any(l => l.StartsWith("info: pruned 2 files", StringComparison.Ordinal)));
        }
        var expected = versions[1].Bundles.Concat(versions[2].Bundles).Select(b => b.Name).Distinct().Order(StringComparer.Ordinal);
        Assert.Equal(expected, Directory.EnumerateFiles(Path.Combine(cache, "Main", "bundles")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal([versions[2].FindAsset("Ui/same.txt")!.Bundle + ".part"], Directory.EnumerateFiles(parts).Select(Path.GetFileName));
    }

    [Theory]
    // Where a file the manifest does not name waits when the first good update runs (a download skips the prune
    // only when the cache held nothing but files of its manifest).
    [InlineData("bundles", "0123abcd.kvb")]
    [InlineData("parts", "0123abcd.kvb.part")]
    public void AFirstUpdateRemovesWhatNoManifestNames(string folder, string stray)
    {
        string id = "prune-stray-" + folder;
        var pkg = servers.NewPackage(id).WithRandomFiles(3, 1000);
        pkg.Build(grouping: BundleGrouping.File);
        string cache = servers.CacheFor(id);
        string path = Path.Combine(cache, "Main", folder, stray);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "left by another version");

        var run = UpdateRun.Run(cache, servers.Keys.FirstRoot, servers.Serve.Url(pkg.UrlPath), timeoutSeconds: Timeout);

        Assert.True(run.FailedStep == null, run.Error);
        Assert.False(File.Exists(path), $"{folder}/{stray} outlived a good update");
        Assert.Equal(pkg.Manifest.Bundles.Count, Directory.EnumerateFiles(Path.Combine(cache, "Main", "bundles")).Count());
    }

    [Fact]
    public void AKillWhilePruningLeavesAUsableCache()
    {
        var pkg = servers.NewPackage("prune-kill");
        string cache = servers.CacheFor("prune-kill");
        string url = servers.Serve.Url(pkg.UrlPath);
        string pub = Path.Combine(servers.Root, "prune-kill-root-1.json");
        File.WriteAllBytes(pub, servers.Keys.FirstRoot);
        // Every one of many small bundles changes in each version: the third update deletes all of the first's.
        var versions = new List<Manifest>();
        for (int v = 1; v <= 3; v++)
        {
            versions.Add(pkg.WithRandomFiles(1500, 256, seed: v).Build(Label(v), grouping: BundleGrouping.File));
            if (v < 3) Assert.Null(UpdateRun.Run(cache, servers.Keys.FirstRoot, url, timeoutSeconds: Timeout).FailedStep);
        }
        string bundles = Path.Combine(cache, "Main", "bundles");
        var known = versions.SelectMany(m => m.Bundles).ToDictionary(b => b.Name, StringComparer.Ordinal);
        int kept = versions[1].Bundles.Count + versions[2].Bundles.Count;
        string before = cache + "-before-v3";
        CopyFolder(cache, before);
        int killedWhilePruning = 0;
        for (int round = 0; round < 8 && killedWhilePruning < 2; round++)
        {
            using var child = PackTool.Start(["download", url, "--cache", cache, "--root", pub, "-j", "8"]);
            // Downloads only add files, so the first drop in the count is pruning at work.
            int last = Count(bundles);
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (DateTime.UtcNow < until && !child.HasExited)
            {
                int now = Count(bundles);
                if (now < last) break;
                last = now;
            }
            if (child.HasExited)
            {
                // Pruning ended between two looks: start the update over.
                Directory.Delete(cache, recursive: true);
                CopyFolder(before, cache);
                continue;
            }
            child.Kill();
            child.WaitForExit();
            if (Count(bundles) > kept) killedWhilePruning++;
            foreach (string file in Directory.EnumerateFiles(bundles))
                Assert.True(BundleIntegrity.FileMatches(file, known[Path.GetFileName(file)]), $"{file} does not verify after a kill");
        }

        var final = UpdateRun.Run(cache, servers.Keys.FirstRoot, url, timeoutSeconds: Timeout);
        Assert.True(final.FailedStep == null, final.Error);
        Assert.Equal(versions[2].Version, final.Package.ActiveVersion);
        Assert.NotNull(final.Package.RequestRawFile("Data/blob0000.bytes").Data);
        Assert.Equal(kept, Count(bundles));
        Assert.True(killedWhilePruning > 0, "no kill landed while the cache was being pruned");
    }

    private static string Label(int version) => version.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static int Count(string dir)
    {
        try { return Directory.EnumerateFiles(dir).Count(); }
        catch (DirectoryNotFoundException) { return 0; }
    }
}
