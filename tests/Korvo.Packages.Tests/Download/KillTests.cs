using Korvo.Testing;
using System.Diagnostics;
using Korvo.Packages.Layout;
using Korvo.Packages.Tests.Support;

namespace Korvo.Packages.Tests.Download;

/// <summary>
/// A downloading client process killed with SIGKILL at random moments never leaves a cache that
/// a later run would trust wrongly: every file in the cache verifies after each kill, and a new
/// run finishes the download.
/// </summary>
public sealed class KillTests(ServersFixture servers) : IClassFixture<ServersFixture>
{
    [Theory]
    // files, size, kills that must land inside a file
    [InlineData(24, 1024 * 1024, 8)] // written a buffer at a time into part files
    [InlineData(400, 16 * 1024, 0)] // each comes in one read, held without a name until it matched
    public void KilledDownloadsLeaveAUsableCache(int files, int size, int leastKillsMidFile)
    {
        var nginx = servers.Nginx;
        string name = $"kill-{size}";
        var pkg = servers.NewPackage(name).WithRandomFiles(files, size, seed: 7);
        var manifest = pkg.Build(grouping: Korvo.Publishing.Building.BundleGrouping.File);
        string cache = servers.CacheFor(name);
        string pub = Path.Combine(servers.Root, $"{name}-root-1.json");
        File.WriteAllBytes(pub, servers.Keys.FirstRoot);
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
            AssertEveryCachedBundleVerifies(cache, manifest);
        }

        var (code, stdout, stderr) = PackTool.Run("download", nginx.Url(pkg.UrlPath), "--cache", cache, "--root", pub);
        Assert.True(code == 0, stderr);
        Assert.Contains("version 1.0.0", stdout);
        Assert.True(killedMidFile >= leastKillsMidFile, $"only {killedMidFile} kills interrupted a file");
        AssertEveryCachedBundleVerifies(cache, manifest);
        Assert.Equal(manifest.Bundles.Count, Directory.EnumerateFiles(Path.Combine(cache, "Main", "bundles")).Count());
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

    private static void AssertEveryCachedBundleVerifies(string cache, Manifest manifest)
    {
        string dir = Path.Combine(cache, "Main", "bundles");
        if (!Directory.Exists(dir)) return;
        foreach (string file in Directory.EnumerateFiles(dir))
        {
            var entry = manifest.FindBundle(Path.GetFileName(file));
            Assert.True(entry != null, $"unexpected file {file} in the cache");
            Assert.True(BundleIntegrity.FileMatches(file, entry), $"{file} is in the cache but does not verify");
        }
    }
}
