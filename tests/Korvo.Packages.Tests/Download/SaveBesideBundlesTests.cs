using Korvo.Testing;
using Korvo.Packages.Download;
using Korvo.Packages.Layout;
using Korvo.Packages.Tests.Support;

namespace Korvo.Packages.Tests.Download;

/// <summary>
/// A downloader started as soon as its manifest request is checked fetches bundles while the request still writes the
/// manifest and the trust state: a write that fails fails the download with the request's error, never a success, and
/// leaves nothing the next run would trust wrongly.
/// </summary>
public sealed class SaveBesideBundlesTests(ServersFixture servers) : IClassFixture<ServersFixture>
{
    [Theory]
    // The file of the cache that cannot be written (a folder stands in its place, which stops root as well).
    [InlineData("trust.json")]
    [InlineData("staged.manifest")]
    [InlineData("accepted.manifest")]
    public void AWriteThatFailsWhileBundlesComeFailsTheDownload(string blocked)
    {
        string id = "save-fails-" + blocked;
        var pkg = servers.NewPackage(id).WithRandomFiles(40, 4000);
        var manifest = pkg.Build(grouping: Korvo.Publishing.Building.BundleGrouping.File);
        string cache = servers.CacheFor(id);
        string dir = Path.Combine(cache, PackageFixture.Package);
        Directory.CreateDirectory(Path.Combine(dir, blocked));
        string url = servers.Serve.Url(pkg.UrlPath);

        var (request, download, log) = Update(cache, url);

        Assert.Equal(OperationStatus.Failed, request.Status);
        Assert.Equal(OperationStatus.Failed, download.Status);
        Assert.Equal(request.Error, download.Error);
        Assert.StartsWith("manifest request failed: ", download.Error, StringComparison.Ordinal);
        Assert.Contains(log.Lines, l => l.StartsWith("warning: manifest request failed", StringComparison.Ordinal));
        foreach (string file in Directory.EnumerateFiles(Path.Combine(dir, "bundles")))
            Assert.True(BundleIntegrity.FileMatches(file, manifest.FindBundle(Path.GetFileName(file))!), file);

        Directory.Delete(Path.Combine(dir, blocked));
        var (again, finished, _) = Update(cache, url);
        Assert.True(finished.Status == OperationStatus.Succeeded, finished.Error);
        Assert.Equal(OperationStatus.Succeeded, again.Status);
        Assert.Equal("1.0.0", UpdateRun.SetUp(cache, servers.Keys.FirstRoot, url).Package.ActiveVersion);
    }

    /// <summary>Version, manifest, and a downloader started once the manifest is checked, as the publisher's tool runs them.</summary>
    private (ManifestRequest Request, PackageDownloader Download, RecordingLogger Log) Update(string cache, string url)
    {
        var start = UpdateRun.SetUp(cache, servers.Keys.FirstRoot, url);
        Assert.True(start.FailedStep == null, start.Error);
        var version = start.Package.RequestVersion(timeoutSeconds: 10);
        Assert.True(version.Task.Wait(TimeSpan.FromSeconds(30)) && version.Status == OperationStatus.Succeeded, version.Error);
        var request = start.Package.RequestManifest(version.PackageVersion!, 10);
        Assert.True(request.Checked.Wait(TimeSpan.FromSeconds(30)));
        var download = start.Package.DownloaderForMissing(4, 1, 10, request);
        download.Start();
        Assert.True(download.Task.Wait(TimeSpan.FromSeconds(30)));
        Assert.True(request.IsDone, "the download ended before its manifest request");
        return (request, download, start.Log);
    }
}
