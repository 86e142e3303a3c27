using Korvo.Testing;
using System.Diagnostics;
using Korvo.Packages.Layout;
using Korvo.Packages.Tests.Support;

namespace Korvo.Packages.Tests.Download;

/// <summary>
/// A downloading client process killed with SIGKILL at random moments never leaves a cache that
/// a later run would trust wrongly: every file in the cache verifies after each kill, the trust state
/// takes the manifest the cache holds (a start without the server plays it), and a new run finishes the download.
/// </summary>
public sealed class KillTests(ServersFixture servers) : IClassFixture<ServersFixture>
{
    [Theory]
    // files, size, kills that must land inside a file, whether the cache holds an earlier version
    [InlineData(24, 1024 * 1024, 8, false)] // written a buffer at a time into part files
    [InlineData(400, 16 * 1024, 0, false)] // each comes in one read, held without a name until it matched
    // An update: the new manifest is written to the cache while its first bundles come, so kills land among its writes.
    [InlineData(400, 16 * 1024, 0, true)]
    public void KilledDownloadsLeaveAUsableCache(int files, int size, int leastKillsMidFile, bool update)
    {
        var nginx = servers.Nginx;
        string name = $"kill-{size}{(update ? "-update" : "")}";
        var pkg = servers.NewPackage(name).WithRandomFiles(files, size, seed: 7);
        var manifests = new List<Manifest> { pkg.Build(grouping: Korvo.Publishing.Building.BundleGrouping.File) };
        string cache = servers.CacheFor(name);
        string pub = Path.Combine(servers.Root, $"{name}-root-1.json");
        File.WriteAllBytes(pub, servers.Keys.FirstRoot);
        if (update)
        {
            Download(nginx.Url(pkg.UrlPath), cache, pub, "version 1.0.0");
            manifests.Add(pkg.WithRandomFiles(files, size, seed: 8).Build("2.0.0", grouping: Korvo.Publishing.Building.BundleGrouping.File));
        }
        var random = new Random(42);
        string parts = Path.Combine(cache, "Main", "parts");
        int killedMidFile = 0;

        for (int i = 0; i < 20; i++)
        {
            // "/slow/" holds each connection to 512 KiB/s, so a kill lands inside a file.
            using var child = PackTool.Start(["download", nginx.Url("/slow" + pkg.UrlPath), "--cache", cache, "--root", pub, "-j", "4", "--timeout", "5"]);
            // Odd rounds kill at any moment of the run (start-up, manifest, renames); even rounds
            // wait until bytes flow, so a slow machine still gets kills inside files.
            if (i % 2 == 0) WaitForProgress(cache, CachedBytes(cache), child, TimeSpan.FromSeconds(15));
            Thread.Sleep(random.Next(i % 2 == 0 ? 0 : 100, 1000));
            if (child.HasExited) break;
            child.Kill(); // SIGKILL on Unix
            child.WaitForExit();
            if (Directory.Exists(parts) && Directory.EnumerateFiles(parts).Any()) killedMidFile++;
            AssertEveryCachedBundleVerifies(cache, manifests);
            if (update) AssertAStartWithoutTheServerPlays(cache, manifests);
        }

        Download(nginx.Url(pkg.UrlPath), cache, pub, $"version {manifests[^1].Version}");
        Assert.True(killedMidFile >= leastKillsMidFile, $"only {killedMidFile} kills interrupted a file");
        AssertEveryCachedBundleVerifies(cache, manifests);
        Assert.Equal(manifests.SelectMany(m => m.Bundles).Select(b => b.Name).Distinct().Count(),
            Directory.EnumerateFiles(Path.Combine(cache, "Main", "bundles")).Count());
    }

    private static void Download(string url, string cache, string pub, string expected)
    {
        var (code, stdout, stderr) = PackTool.Run("download", url, "--cache", cache, "--root", pub);
        Assert.True(code == 0, stderr);
        Assert.Contains(expected, stdout);
    }

    /// <summary>A start with no server, from a copy of the cache as the kill left it, finds a manifest it trusts.</summary>
    private void AssertAStartWithoutTheServerPlays(string cache, List<Manifest> manifests)
    {
        string copy = Path.Combine(servers.Root, "kill-copy");
        if (Directory.Exists(copy)) Directory.Delete(copy, recursive: true);
        Directory.CreateDirectory(Path.Combine(copy, "Main"));
        foreach (string file in Directory.EnumerateFiles(Path.Combine(cache, "Main")))
            File.Copy(file, Path.Combine(copy, "Main", Path.GetFileName(file)));
        var start = UpdateRun.SetUp(copy, servers.Keys.FirstRoot, $"http://127.0.0.1:{FreePort.Closed()}/Android/Main");
        Assert.True(start.FailedStep == null, start.Error);
        Assert.Contains(start.Package.ActiveVersion, manifests.Select(m => m.Version));
        PackageSystem.Shutdown();
    }

    private static void WaitForProgress(string cache, long baseline, Process child, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until && !child.HasExited && CachedBytes(cache) <= baseline)
            Thread.Sleep(10);
    }

    private static long CachedBytes(string cache) =>
        new[] { "parts", "bundles" }.Select(d => Path.Combine(cache, "Main", d)).Where(Directory.Exists)
            .SelectMany(Directory.EnumerateFiles).Sum(LengthOrZero);

    // The child renames and deletes files while this looks.
    private static long LengthOrZero(string file)
    {
        try { return new FileInfo(file).Length; }
        catch (FileNotFoundException) { return 0; }
    }

    private static void AssertEveryCachedBundleVerifies(string cache, List<Manifest> manifests)
    {
        string dir = Path.Combine(cache, "Main", "bundles");
        if (!Directory.Exists(dir)) return;
        foreach (string file in Directory.EnumerateFiles(dir))
        {
            var entry = manifests.Select(m => m.FindBundle(Path.GetFileName(file))).FirstOrDefault(e => e != null);
            Assert.True(entry != null, $"unexpected file {file} in the cache");
            Assert.True(BundleIntegrity.FileMatches(file, entry), $"{file} is in the cache but does not verify");
        }
    }
}
