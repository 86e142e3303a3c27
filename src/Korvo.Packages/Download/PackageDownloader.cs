using Korvo.Engine;
using System.Security.Cryptography;
using Korvo.Packages.Cache;
using Korvo.Packages.Fetch;
using Korvo.Packages.Layout;

namespace Korvo.Packages.Download;

/// <summary>
/// Downloads the bundles a package lacks: several at once, each into a part file that is checked
/// for size and SHA-256 before it is renamed into the cache, tried again by the package's <see cref="RetryPolicy"/>:
/// an outage for as long as its budget lasts, resuming from the part file, a bad reply <c>retries</c> times. A
/// bundle with a usable patch is first made from its earlier bundle; any fault on that road falls
/// back to the full bundle, logged but not reported as a failed file; a fallback that makes the
/// download cost much more than was agreed asks again first (<see cref="ConfirmLargerTotal"/>).
/// Progress and error callbacks are raised on the synchronization context captured by
/// <see cref="Start"/> (the main thread in the engine).
/// </summary>
public sealed class PackageDownloader : PackageOperation
{
    private static readonly TimeSpan ProgressInterval = TimeSpan.FromMilliseconds(100);
    private const long NewConsentMinimumGrowth = 1 << 20;

    private readonly DownloadItem[] _files;
    private readonly BundleCache? _cache;
    private readonly HostSet? _hosts;
    private readonly int _maxConcurrent;
    private readonly int _retries;
    private readonly RetryPolicy _retry;
    private readonly TransferLimits _limits;
    private readonly object _gate = new();
    private readonly object _progressGate = new();
    private SynchronizationContext? _context;
    private int _started;
    private int _currentCount;
    private long _byteCount;
    private long _doneBytes;
    private long _inFlightBytes;
    private long _lastProgressTicks;
    private long _agreedBytes;
    private Task<bool> _consent = Task.FromResult(true);
    private volatile bool _declined;
    private int _failedCount;
    private string? _firstError;
    private PackageFailure _firstFailure;

    internal PackageDownloader(IReadOnlyList<DownloadItem> files, BundleCache? cache, HostSet? hosts, int maxConcurrent, int retries, TransferLimits limits,
        RetryPolicy retry)
    {
        _files = files as DownloadItem[] ?? files.ToArray();
        _cache = cache;
        _hosts = hosts;
        _maxConcurrent = Math.Max(1, maxConcurrent);
        _retries = Math.Max(0, retries);
        _limits = limits;
        _retry = retry;
        FileCount = _files.Length;
        _byteCount = _agreedBytes = _files.Sum(f => f.Size);
    }

    public int FileCount { get; }

    /// <summary>The bytes to download: patches where they can be used; grows when a patch fails and its full bundle is fetched.</summary>
    public long ByteCount => Interlocked.Read(ref _byteCount);
    public int FilesDone => Volatile.Read(ref _currentCount);
    public long BytesDone => Interlocked.Read(ref _doneBytes) + Interlocked.Read(ref _inFlightBytes);

    /// <summary>Runs on the download's own thread once every file is in (and <see cref="After"/> succeeded), before success is reported.</summary>
    internal Action? Completed { get; init; }

    /// <summary>The bundles "parts/" held downloads of when the files were planned; null when it was not listed.</summary>
    internal IReadOnlySet<string>? PartsListed { get; init; }

    /// <summary>What the download's success waits for (the request that keeps its manifest); its failure is the download's.</summary>
    internal PackageOperation? After { get; init; }

    /// <summary>Called with (total count, current count, total bytes, current bytes).</summary>
    public Action<int, int, long, long>? Progress { get; set; }

    /// <summary>Called with (file name, error, the kind of fault) when a file fails for good; a retry that mends it is only logged, as a warning.</summary>
    public Action<string, string, PackageFailure>? FileFailed { get; set; }

    /// <summary>
    /// Asked on the callbacks' context with the new total before a fallback makes the download cost
    /// much more than was agreed (<see cref="NeedsNewConsent"/>); false stops the download, failed and
    /// <see cref="Declined"/>. Without it the download goes on.
    /// </summary>
    public Func<long, Task<bool>>? ConfirmLargerTotal { get; set; }

    /// <summary>The player turned down a larger total; files not yet started were left out.</summary>
    public bool Declined => _declined;

    /// <summary>A total worth asking about again: at least twice the agreed one and at least 1 MiB more.</summary>
    public static bool NeedsNewConsent(long agreed, long total) =>
        total >= 2 * agreed && total - agreed >= NewConsentMinimumGrowth;

    public void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        _context = SynchronizationContext.Current;
        if (_files.Length == 0 && After is not { IsDone: false })
        {
            if (After is { Status: OperationStatus.Failed } failed)
            {
                Fail(failed.Error!, failed.Failure);
                return;
            }
            try
            {
                Completed?.Invoke();
            }
            catch (Exception e)
            {
                FailUnexpected("download failed", e);
                return;
            }
            Succeed();
            return;
        }
        _ = Task.Run(RunAsync);
    }

    private async Task RunAsync()
    {
        int next = -1;
        var workers = Enumerable.Range(0, Math.Min(_maxConcurrent, _files.Length)).Select(_ => Task.Run(async () =>
        {
            int i;
            while (!_declined && (i = Interlocked.Increment(ref next)) < _files.Length) await DownloadOneAsync(_files[i]).ConfigureAwait(false);
        }));
        // What runs once every file is in is part of the download: a fault there fails it, never leaves it waiting.
        try
        {
            await Task.WhenAll(workers).ConfigureAwait(false);
            ReportProgress(force: true);
            if (After != null) await After;
            if (_failedCount == 0 && !_declined && After is not { Status: OperationStatus.Failed }) Completed?.Invoke();
        }
        catch (Exception e)
        {
            Raise(() => FailUnexpected("download failed", e));
            return;
        }
        Raise(() =>
        {
            // The manifest's own fault comes first: the files' are often its consequence (a full disk).
            if (After is { Status: OperationStatus.Failed } failed) Fail(failed.Error!, failed.Failure);
            else if (_declined) Fail($"the player declined the larger download of {ByteCount} bytes");
            else if (_failedCount == 0) Succeed();
            else Fail(_failedCount == 1 ? _firstError! : $"{_failedCount} of {FileCount} files failed; first: {_firstError}", _firstFailure);
        });
    }

    private async Task DownloadOneAsync(DownloadItem item)
    {
        var file = item.Bundle;
        if (item.Patch != null && await TryPatchAsync(file, item.Patch).ConfigureAwait(false)) return;
        if (_declined) return;
        string name = file.Name; // spelled once: a bundle named by its hash keeps no name string
        using var part = _cache!.Part(name, mayBeOnDisk: PartsListed?.Contains(name) ?? true);
        var bytes = new FileBytes(this);
        try
        {
            await _retry.RunAsync(async () =>
            {
                byte[] sha = await _hosts!.FirstAsync(host =>
                    HttpFetcher.DownloadAsync(new Uri(host, name), part, file.Size, _limits, bytes.Report)).ConfigureAwait(false);
                _cache.Commit(file, part, sha);
                return true;
            }, _retries, Retrying(name)).ConfigureAwait(false);
            FileDone(bytes, file.Size);
        }
        catch (Exception e) when (RetryPolicy.IsFetchFault(e))
        {
            string error = e.Message;
            var failure = PackageFailures.Of(e);
            Raise(() => FileFailed?.Invoke(name, error, failure));
            bytes.Settle(done: 0);
            lock (_gate)
            {
                _failedCount++;
                if (_firstError == null)
                {
                    _firstError = $"{name}: {error}";
                    _firstFailure = failure;
                }
            }
        }
    }

    private static Action<string> Retrying(string file) => text => PackageSystem.Logger.Warning($"download of {file}: {text}");

    /// <summary>Fetches the patch and makes the bundle from the cached earlier one; false (logged) when any step fails.</summary>
    private async Task<bool> TryPatchAsync(ManifestBundle bundle, ManifestPatch patch)
    {
        // Named: the patch is read by its path when it is applied.
        using var patchPart = _cache!.Part(patch.Name, mayBeUnnamed: false);
        var bytes = new FileBytes(this);
        try
        {
            string basePath = _cache.TryGetVerifiedBase(patch.From)
                ?? throw new InvalidDataException($"the earlier bundle {patch.From} is missing or damaged");
            // An outage is waited out as for any file; a patch that comes wrong is not tried again: the full bundle is.
            byte[] sha = await _retry.RunAsync(() => _hosts!.FirstAsync(host =>
                HttpFetcher.DownloadAsync(new Uri(host, patch.Name), patchPart, patch.Size, _limits, bytes.Report)), badReplies: 0, Retrying(patch.Name)).ConfigureAwait(false);
            if (!Convert.ToHexStringLower(sha).Equals(patch.Sha256, StringComparison.Ordinal))
                throw new InvalidDataException("the patch does not match its SHA-256");
            using var made = _cache.Part(bundle.Name, mayBeUnnamed: false);
            _cache.Commit(bundle, made, ApplyPatch(basePath, patchPart.Path, made.Path, bundle));
            FileDone(bytes, bytes.Counted);
            return true;
        }
        catch (Exception e) when (RetryPolicy.IsFetchFault(e))
        {
            AtomicFile.TryDelete(_cache.PartPath(bundle.Name));
            PackageSystem.Logger.Warning($"patch {patch.Name} for {bundle.Name} was not used ({e.Message}); downloading the full bundle");
            // What the patch brought stays counted as done; the full bundle is added on top.
            Interlocked.Add(ref _byteCount, bundle.Size - (patch.Size - bytes.Counted));
            bytes.Settle(done: bytes.Counted);
            if (!await AgreedAsync().ConfigureAwait(false)) _declined = true;
            return false;
        }
        finally
        {
            patchPart.Delete();
        }
    }

    /// <summary>Whether the download may go on at the current total, asking the player when it grew past what they agreed to.</summary>
    private Task<bool> AgreedAsync()
    {
        if (ConfirmLargerTotal is not { } ask) return Task.FromResult(true);
        lock (_gate) return _consent = AskAfterAsync(_consent, ask);
    }

    private async Task<bool> AskAfterAsync(Task<bool> earlier, Func<long, Task<bool>> ask)
    {
        // One question at a time: a second fallback waits for the answer to the first and is measured against it.
        if (!await earlier.ConfigureAwait(false)) return false;
        long total = ByteCount;
        if (!NeedsNewConsent(Interlocked.Read(ref _agreedBytes), total)) return true;
        var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        Raise(() =>
        {
            // A faulty question counts as a no, so the download still ends; Invoke logs a throw, this logs a fault.
            try
            {
                ask(total).ContinueWith(t =>
                {
                    if (t.IsFaulted) PackageSystem.Logger.Error("download consent failed: " + t.Exception);
                    answer.TrySetResult(t.IsCompletedSuccessfully && t.Result);
                }, TaskScheduler.Default);
            }
            catch
            {
                answer.TrySetResult(false);
                throw;
            }
        });
        bool yes = await answer.Task.ConfigureAwait(false);
        if (yes) Interlocked.Exchange(ref _agreedBytes, total);
        return yes;
    }

    /// <summary>Counts one bundle as in the cache, by whichever road it came.</summary>
    private void FileDone(FileBytes bytes, long done)
    {
        bytes.Settle(done);
        Interlocked.Increment(ref _currentCount);
        ReportProgress(force: true);
    }

    /// <summary>Writes the patched bundle into its part file and returns the SHA-256 of what was written.</summary>
    private static byte[] ApplyPatch(string basePath, string patchPart, string part, ManifestBundle bundle)
    {
        byte[] baseData = File.ReadAllBytes(basePath);
        using (var patch = new FileStream(patchPart, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
        using (var output = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
            BundlePatch.Apply(baseData, patch, output, bundle.Size);
        using var written = new FileStream(part, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        return SHA256.HashData(written);
    }

    /// <summary>The bytes one attempt's part file holds, kept in the in-flight total until the attempt settles.</summary>
    private sealed class FileBytes(PackageDownloader owner)
    {
        public long Counted { get; private set; }

        public void Report(long have)
        {
            owner._retry.Budget.Answered();
            Interlocked.Add(ref owner._inFlightBytes, have - Counted);
            Counted = have;
            owner.ReportProgress(force: false);
        }

        public void Settle(long done)
        {
            Interlocked.Add(ref owner._inFlightBytes, -Counted);
            Interlocked.Add(ref owner._doneBytes, done);
        }
    }

    private void ReportProgress(bool force)
    {
        if (Progress == null) return;
        // One lock keeps the posted values in order, so the callback never sees progress go back.
        lock (_progressGate)
        {
            long now = Environment.TickCount64;
            if (!force && now - _lastProgressTicks < ProgressInterval.TotalMilliseconds) return;
            _lastProgressTicks = now;
            int count = FilesDone;
            long bytes = Math.Clamp(BytesDone, 0, ByteCount);
            Raise(() => Progress?.Invoke(FileCount, count, ByteCount, bytes));
        }
    }

    private void Raise(Action action)
    {
        if (_context != null) _context.Post(_ => Invoke(action), null);
        else lock (_gate) Invoke(action);
    }

    private static void Invoke(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            // A faulty callback must not stop the download or the frame loop.
            PackageSystem.Logger.Error("download callback failed: " + e);
        }
    }
}
