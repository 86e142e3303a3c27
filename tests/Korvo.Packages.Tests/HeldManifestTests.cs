using Korvo.Packages.Tests.Support;
using Korvo.Testing;

namespace Korvo.Packages.Tests;

/// <summary>
/// A manifest requested to be held (a version that comes while the game runs) changes neither the active manifest nor
/// the cached one until it is activated: a start in between plays the version before it, and one after plays it.
/// </summary>
public sealed class HeldManifestTests(ServersFixture servers) : IClassFixture<ServersFixture>
{
    [Fact]
    public void AHeldManifestIsKeptOnlyOnceItIsActivated()
    {
        var pkg = servers.NewPackage("held").WithRandomFiles(3, 2000);
        pkg.Build("1.0.0");
        string cache = servers.CacheFor("held");
        string url = servers.Serve.Url(pkg.UrlPath);
        Assert.Null(UpdateRun.Run(cache, servers.Keys.FirstRoot, url).FailedStep);
        string accepted = Path.Combine(cache, PackageFixture.Package, "accepted.manifest");
        byte[] first = File.ReadAllBytes(accepted);
        pkg.WithRandomFiles(3, 2000, seed: 2).Build("2.0.0");
        string offline = $"http://127.0.0.1:{FreePort.Closed()}{pkg.UrlPath}";

        var run = UpdateRun.SetUp(cache, servers.Keys.FirstRoot, url);
        var version = run.Package.RequestVersion(timeoutSeconds: 10);
        Assert.True(version.Task.Wait(TimeSpan.FromSeconds(30)) && version.Status == OperationStatus.Succeeded, version.Error);
        var held = run.Package.RequestManifest("2.0.0", 10, activate: false);
        Assert.True(held.Task.Wait(TimeSpan.FromSeconds(30)) && held.Status == OperationStatus.Succeeded, held.Error);

        Assert.Equal("1.0.0", run.Package.ActiveVersion);
        Assert.Equal(first, File.ReadAllBytes(accepted));
        var package = run.Package;
        Assert.Equal("1.0.0", UpdateRun.SetUp(cache, servers.Keys.FirstRoot, offline).Package.ActiveVersion);

        package.Activate(held);

        Assert.Equal("2.0.0", package.ActiveVersion);
        Assert.Equal("2.0.0", UpdateRun.SetUp(cache, servers.Keys.FirstRoot, offline).Package.ActiveVersion);
    }
}
