/*
 * Tests how a package download reports back to its caller. The first test runs a real update
 * against the fixture's server up to the manifest, starts the download under a queueing
 * synchronization context, then pumps that queue on the test thread and checks what the callbacks
 * recorded. The second builds a downloader directly, so that it can plant a completion step that
 * throws. Both shut the static PackageSystem down and initialize it again with their own cache
 * folder before using it.
 */
using System.Collections.Concurrent;
using Korvo.Packages.Cache;
using Korvo.Packages.Download;
using Korvo.Packages.Fetch;
using Korvo.Packages.Tests.Support;
using Korvo.Testing;

namespace Korvo.Packages.Tests.Download;

/// <summary>Progress and error callbacks arrive through the context that began the download, in order.</summary>
public sealed class DownloaderCallbackTests(ServersFixture servers) : IClassFixture<ServersFixture>
{
    [Fact]
    public void CallbacksRunOnTheBeginningContextWithGrowingProgress()
    {
        var pkg = servers.NewPackage("callbacks").WithRandomFiles(12, 50_000, seed: 3);
        pkg.Build(grouping: Korvo.Publishing.Building.BundleGrouping.File);
        var missing = pkg.Manifest.Bundles[0];
        // Deleted after the build, so the manifest still names the bundle while the server has
        // nothing to send: exactly one of the 12 files must fail.
        File.Delete(pkg.BundlePath(missing));
        PackageSystem.Shutdown();
        PackageSystem.Initialize(new RecordingLogger(), new PackageSettings { Root = servers.Keys.FirstRoot, CacheRoot = servers.CacheFor("callbacks"), BuiltInRoot = servers.CacheFor("none") });
        var package = PackageSystem.AddPackage("Main");
        package.SetUpAsync(new HostedParameters(servers.Serve.Url(pkg.UrlPath), "", null)).Task.Wait();
        var version = package.RequestVersion();
        version.Task.Wait();
        package.RequestManifest(version.PackageVersion!).Task.Wait();
        var downloader = package.DownloaderForMissing(3, 1, 5);

        using var context = new QueueContext();
        int mainThread = Environment.CurrentManagedThreadId;
        var progress = new List<(int Count, long Bytes)>();
        var errors = new List<string>();
        bool offThread = false;
        downloader.Progress = (totalCount, count, totalBytes, bytes) =>
        {
            // Once true it stays true, so one callback on a wrong thread is enough to fail the
            // check after the pump.
            offThread |= Environment.CurrentManagedThreadId != mainThread;
            Assert.Equal(12, totalCount);
            progress.Add((count, bytes));
        };
        downloader.FileFailed = (file, _, _) =>
        {
            offThread |= Environment.CurrentManagedThreadId != mainThread;
            errors.Add(file);
        };
        // The context is current only while Start runs, so the downloader has to capture it there;
        // the finally keeps it from leaking into later work on this thread.
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            downloader.Start();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(null);
        }
        context.PumpUntil(() => downloader.IsDone, TimeSpan.FromSeconds(30));

        Assert.False(offThread);
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains("HTTP 404", downloader.Error);
        Assert.Equal([missing.Name], errors); // a missing file is not retried
        // Totals include the missing bundle but progress does not: 12 - 1 = 11 files, and all
        // bytes less that bundle's size.
        Assert.Equal((11, downloader.ByteCount - missing.Size), progress[^1]);
        // Pairs each report with the next; equal neighbours pass, a drop in either number fails.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First.Count <= p.Second.Count && p.First.Bytes <= p.Second.Bytes));
    }

    /// <summary>
    /// With 0 the completion step runs without any transfer before it, with 1 after a real one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_fault_in_what_runs_once_every_file_is_in_fails_the_download_instead_of_leaving_it_waiting(int files)
    {
        var name = "completed-" + files;
        var pkg = servers.NewPackage(name).WithRandomFiles(1, 10_000, seed: 5);
        pkg.Build(grouping: Korvo.Publishing.Building.BundleGrouping.File);
        PackageSystem.Shutdown();
        PackageSystem.Initialize(new RecordingLogger(), new PackageSettings { Root = servers.Keys.FirstRoot, CacheRoot = servers.CacheFor(name), BuiltInRoot = servers.CacheFor("none") });
        var url = servers.Serve.Url(pkg.UrlPath);
        var downloader = new PackageDownloader(
            [.. pkg.Manifest.Bundles.Take(files).Select(b => new DownloadItem(b, null))],
            new BundleCache(servers.CacheFor(name)),
            new HostSet(url, url),
            1,
            0,
            new TransferLimits(TimeSpan.FromSeconds(10), 0, TimeSpan.FromSeconds(1), TimeProvider.System),
            new RetryPolicy(new OutageBudget(TimeSpan.FromSeconds(10), TimeProvider.System)))
        {
            Completed = () => throw new InvalidOperationException("the prune broke"),
        };

        downloader.Start();

        // Wait gives false on a timeout and throws if the task itself faulted, so the error has to
        // arrive through Status and Error.
        Assert.True(downloader.Task.Wait(TimeSpan.FromSeconds(30)), "the download never ended");
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains("the prune broke", downloader.Error);
    }

    /// <summary>
    /// Only Post is queued; the inherited Send would run the callback on the calling thread.
    /// </summary>
    private sealed class QueueContext : SynchronizationContext, IDisposable
    {
        private readonly BlockingCollection<(SendOrPostCallback, object?)> _queue = new();

        public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));

        /// <summary>
        /// The 50 ms wait lets done be checked again while the queue is empty. The last loop runs
        /// what was posted before done turned true, so the final progress report is not lost.
        /// </summary>
        public void PumpUntil(Func<bool> done, TimeSpan timeout)
        {
            var until = DateTime.UtcNow + timeout;
            while (!done() && DateTime.UtcNow < until)
                if (_queue.TryTake(out var item, 50)) item.Item1(item.Item2);
            while (_queue.TryTake(out var rest)) rest.Item1(rest.Item2);
        }

        public void Dispose() => _queue.Dispose();
    }
}
