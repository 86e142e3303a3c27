using Korvo.Packages.Cache;
using Korvo.Packages.Fetch;
using Korvo.Packages.Layout;

namespace Korvo.Packages.Download;

/// <summary>
/// Downloads the bundles a package lacks: several at once, each into a part file that is checked
/// for size and SHA-256 before it is renamed into the cache, with retries after a failed file.
/// Progress and error callbacks are raised on the synchronization context captured by
/// <see cref="Start"/> (the main thread in the engine).
/// </summary>
public sealed class PackageDownloader : PackageOperation
{
    private static readonly TimeSpan ProgressInterval = TimeSpan.FromMilliseconds(100);

    private readonly ManifestBundle[] _files;
    private readonly BundleCache? _cache;
    private readonly HostSet? _hosts;
    private readonly int _maxConcurrent;
    private readonly int _retries;
    private readonly TimeSpan _timeout;
    private readonly object _gate = new();
    private readonly object _progressGate = new();
    private SynchronizationContext? _context;
    private int _started;
    private int _currentCount;
    private long _doneBytes;
    private long _inFlightBytes;
    private long _lastProgressTicks;
    private int _failedCount;
    private string? _firstError;

    internal PackageDownloader(IReadOnlyList<ManifestBundle> files, BundleCache? cache, HostSet? hosts, int maxConcurrent, int retries, int timeoutSeconds)
    {
        _files = files.ToArray();
        _cache = cache;
        _hosts = hosts;
        _maxConcurrent = Math.Max(1, maxConcurrent);
        _retries = Math.Max(0, retries);
        _timeout = TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds));
        FileCount = _files.Length;
        ByteCount = _files.Sum(f => f.Size);
    }

    public int FileCount { get; }
    public long ByteCount { get; }
    public int FilesDone => Volatile.Read(ref _currentCount);
    public long BytesDone => Interlocked.Read(ref _doneBytes) + Interlocked.Read(ref _inFlightBytes);

    /// <summary>Called with (total count, current count, total bytes, current bytes).</summary>
    public Action<int, int, long, long>? Progress { get; set; }

    /// <summary>Called with (file name, error) each time one file's attempt fails.</summary>
    public Action<string, string>? FileFailed { get; set; }

    public void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        _context = SynchronizationContext.Current;
        if (_files.Length == 0)
        {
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
            while ((i = Interlocked.Increment(ref next)) < _files.Length) await DownloadOneAsync(_files[i]).ConfigureAwait(false);
        }));
        try
        {
            await Task.WhenAll(workers).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Raise(() => FailUnexpected("download failed", e));
            return;
        }
        ReportProgress(force: true);
        Raise(() =>
        {
            if (_failedCount == 0) Succeed();
            else Fail(_failedCount == 1 ? _firstError! : $"{_failedCount} of {FileCount} files failed; first: {_firstError}");
        });
    }

    private async Task DownloadOneAsync(ManifestBundle file)
    {
        string part = _cache!.PartPath(file.Name);
        long counted = 0;
        void OnBytes(long have)
        {
            Interlocked.Add(ref _inFlightBytes, have - counted);
            counted = have;
            ReportProgress(force: false);
        }
        string error = "";
        for (int attempt = 0; attempt <= _retries; attempt++)
        {
            try
            {
                byte[] sha = await _hosts!.FirstAsync(host =>
                    HttpFetcher.DownloadAsync(new Uri(host, file.Name), part, file.Size, _timeout, OnBytes)).ConfigureAwait(false);
                _cache.Commit(file, sha);
                Interlocked.Add(ref _inFlightBytes, -counted);
                Interlocked.Add(ref _doneBytes, file.Size);
                Interlocked.Increment(ref _currentCount);
                ReportProgress(force: true);
                return;
            }
            catch (Exception e) when (e is FetchException or InvalidDataException or IOException or UnauthorizedAccessException)
            {
                error = e.Message;
                string name = file.Name, text = error;
                Raise(() => FileFailed?.Invoke(name, text));
                if (e is FetchException { Retryable: false }) break;
                if (attempt < _retries) await Task.Delay(TimeSpan.FromMilliseconds(200 * (attempt + 1))).ConfigureAwait(false);
            }
        }
        Interlocked.Add(ref _inFlightBytes, -counted);
        lock (_gate)
        {
            _failedCount++;
            _firstError ??= $"{file.Name}: {error}";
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
