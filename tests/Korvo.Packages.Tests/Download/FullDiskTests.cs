/*
 * Mounts a 1 MiB tmpfs as the cache, lets a download fill it, then enlarges the same mount and
 * runs the update again. The parts kept by the first run are what the second one resumes, so both
 * use the same mount and package. Dispose takes the mount down, also after a failed assertion.
 */
using System.Diagnostics;
using Korvo.Packages.Layout;
using Korvo.Packages.Tests.Support;
using Korvo.Testing;

namespace Korvo.Packages.Tests.Download;

/// <summary>
/// The cache on a small tmpfs (CI runs as root) that fills up mid-download: the download fails
/// saying storage is full and keeps what it got; once there is room, the next run resumes it.
/// </summary>
public sealed class FullDiskTests(ServersFixture servers) : IClassFixture<ServersFixture>, IDisposable
{
    private readonly string _mount = Directory.CreateTempSubdirectory("korvo-full-").FullName;
    /// <summary>
    /// Set only after a mount succeeded, so Dispose never unmounts a plain directory.
    /// </summary>
    private bool _mounted;

    [Fact]
    public void A_full_disk_fails_the_download_with_a_clear_text_and_a_later_run_resumes()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("tmpfs is Linux's");
        Mount("size=1m");
        // Together 1,400,000 bytes, more than the 1,048,576 of the mount, though either file alone
        // would fit.
        var pkg = servers.NewPackage("full-disk").WithRandomFiles(2, 700_000);
        pkg.Build(grouping: Korvo.Publishing.Building.BundleGrouping.File);
        // Injects no fault; it records the requests, so that the Range header can be looked for.
        using var relay = new FaultProxy(servers.Serve, _ => null);
        string url = relay.Url(pkg.UrlPath);

        // Retries are allowed here, so a single error per file shows that the client chose not to
        // use them.
        var full = UpdateRun.Run(_mount, servers.Keys.FirstRoot, url, timeoutSeconds: 10, retries: 3);

        Assert.Equal("download", full.FailedStep);
        Assert.Contains("storage is full", full.Error);
        Assert.Contains("No space left on device", full.Error);
        // Not retried: waiting does not make room.
        Assert.All(full.FileErrors.GroupBy(e => e.File), g => Assert.Single(g));
        long kept = Directory.EnumerateFiles(Path.Combine(_mount, "Main", "parts")).Sum(f => new FileInfo(f).Length);
        Assert.True(kept > 0, "nothing of the cut download was kept");

        // A remount changes the limit and keeps the files, where a fresh tmpfs would start empty.
        Mount("remount,size=8m");
        var later = UpdateRun.Run(_mount, servers.Keys.FirstRoot, url, timeoutSeconds: 10);

        Assert.True(later.FailedStep == null, later.Error);
        Assert.Contains(relay.Requests, r => r.Contains("Range: bytes=", StringComparison.OrdinalIgnoreCase));
        foreach (var b in pkg.Manifest.Bundles)
            Assert.True(BundleIntegrity.FileMatches(Path.Combine(_mount, "Main", "bundles", b.Name), b), b.Name);
    }

    public void Dispose()
    {
        // The order matters: open files would keep the mount busy, and a mount point cannot be
        // deleted.
        PackageSystem.Shutdown();
        if (_mounted) Run("umount", _mount);
        Directory.Delete(_mount, recursive: true);
    }

    private void Mount(string options)
    {
        Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", _mount);
        _mounted = true;
    }

    private static void Run(string tool, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true })!;
        // Read before waiting, since a child that fills the error pipe would otherwise block and
        // never exit.
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed (the test needs root): {error}");
    }
}
