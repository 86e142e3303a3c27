using System.Diagnostics;
using Korvo.Packages.Layout;
using Korvo.Packages.Tests.Support;

namespace Korvo.Packages.Tests.Faults;

/// <summary>
/// A downloading client process killed with SIGKILL at random moments never leaves a cache that
/// a later run would trust wrongly: every file in the cache verifies after each kill, and a new
/// run finishes the download.
/// </summary>
public sealed class KillTests(ServersFixture servers) : IClassFixture<ServersFixture>
{
    [Fact]
    public void KilledDownloadsLeaveAUsableCache()
    {
        var nginx = servers.Nginx;
        var pkg = servers.NewPackage("kill").WithRandomFiles(24, 1024 * 1024, seed: 7);
        var manifest = pkg.Build(grouping: Korvo.Pack.Building.BundleGrouping.File);
        string cache = servers.CacheFor("kill");
        string pub = Path.Combine(servers.Root, "kill.pub");
        File.WriteAllText(pub, servers.Keys.PublicPem);
        var random = new Random(42);
        int killedMidFile = 0;

        for (int i = 0; i < 20; i++)
        {
            // "/slow/" holds each connection to 512 KiB/s, so a kill lands inside a file.
            using var child = PackTool.Start(["download", nginx.Url("/slow" + pkg.UrlPath), "--cache", cache, "--pub", pub, "-j", "4", "--timeout", "5"]);
            Thread.Sleep(random.Next(250, 1250));
            if (child.HasExited) break;
            child.Kill(); // SIGKILL on Unix
            child.WaitForExit();
            if (Directory.Exists(Path.Combine(cache, "Main", "parts")) && Directory.EnumerateFiles(Path.Combine(cache, "Main", "parts")).Any()) killedMidFile++;
            AssertEveryCachedBundleVerifies(cache, manifest);
        }

        var (code, stdout, stderr) = PackTool.Run("download", nginx.Url(pkg.UrlPath), "--cache", cache, "--pub", pub);
        Assert.True(code == 0, stderr);
        Assert.Contains("version 1.0.0", stdout);
        Assert.True(killedMidFile >= 10, $"only {killedMidFile} kills interrupted a file");
        AssertEveryCachedBundleVerifies(cache, manifest);
        Assert.Equal(manifest.Bundles.Count, Directory.EnumerateFiles(Path.Combine(cache, "Main", "bundles")).Count());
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
