using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Cryptography;
using Korvo.Packages.Cache;
using Microsoft.Win32.SafeHandles;

namespace Korvo.Packages.Fetch;

/// <summary>
/// HTTP only: small files into memory, bundles into a part file with resume. Knows nothing of
/// trust; callers check what it brings. All requests share the host's connection pool (<see cref="IPackageHost.HttpHandler"/>).
/// </summary>
public static class HttpFetcher
{
    private const int BufferSize = 128 * 1024;

    // The host's pool, so the game's own requests and the package's share connections; made at the first request,
    // after the host is installed. Without a host (the publisher's tool) the fetcher has the process to itself.
    private static readonly Lazy<HttpClient> Shared = new(() => new HttpClient(PackageHost.HttpHandler ?? OwnHandler(), disposeHandler: false)
    {
        // Each call sets its own deadline; the client-wide one would cut long bundle downloads.
        Timeout = Timeout.InfiniteTimeSpan,
        DefaultRequestVersion = HttpVersion.Version20,
        DefaultVersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
    });

    private static HttpClient Client => Shared.Value;

    private static SocketsHttpHandler OwnHandler() => new()
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        MaxConnectionsPerServer = 64,
        AutomaticDecompression = DecompressionMethods.None,
        EnableMultipleHttp2Connections = true,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
    };

    /// <summary>GET of a small file (version, manifest, signature) within what is left of <paramref name="deadline"/>, with a size cap.</summary>
    public static Task<byte[]> GetSmallAsync(Uri uri, int maxBytes, Deadline deadline, CancellationToken cancel = default) =>
        GetAsync(uri, maxBytes, deadline, (body, length, c) => length is { } n ? ReadExactlyAsync(body, (int)n, c) : ReadUpToAsync(body, maxBytes, uri, c), cancel);

    /// <summary>
    /// GET of a small file of at most <paramref name="destination"/>'s length into it, within what is left of
    /// <paramref name="deadline"/>; returns the file's length. For a reply whose size is known in advance (a
    /// manifest), so its bytes can live where the caller chooses.
    /// </summary>
    public static Task<int> GetIntoAsync(Uri uri, Memory<byte> destination, Deadline deadline, CancellationToken cancel = default) =>
        GetAsync(uri, destination.Length, deadline, (body, length, c) => ReadIntoAsync(body, destination, length, uri, c), cancel);

    private static async Task<T> GetAsync<T>(Uri uri, int maxBytes, Deadline deadline, Func<Stream, long?, CancellationToken, Task<T>> read, CancellationToken cancel)
    {
        using var timer = new CancellationTokenSource(deadline.Left, deadline.Time);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel, timer.Token);
        try
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            RequireSuccess(response, uri, deadline.Time);
            if (response.Content.Headers.ContentLength > maxBytes)
                throw new FetchException($"{uri} is {response.Content.Headers.ContentLength} bytes, more than the {maxBytes} allowed", retryable: false);
            await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            return await read(body, response.Content.Headers.ContentLength, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new FetchException(string.Create(CultureInfo.InvariantCulture, $"{uri} did not answer within {deadline.Limit.TotalSeconds:0.###} s"));
        }
        catch (Exception e) when (e is HttpRequestException or IOException or SocketException)
        {
            throw new FetchException($"{uri}: {Describe(e)}", inner: e);
        }
    }

    /// <summary>A body of a known length, read into one array of that length: it is not grown and copied on the way.</summary>
    private static async Task<byte[]> ReadExactlyAsync(Stream body, int length, CancellationToken cancel)
    {
        var data = new byte[length];
        await body.ReadExactlyAsync(data, cancel).ConfigureAwait(false);
        return data;
    }

    private static async Task<byte[]> ReadUpToAsync(Stream body, int maxBytes, Uri uri, CancellationToken cancel)
    {
        using var data = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (data.Length + n > maxBytes) throw TooLong(uri, maxBytes);
            data.Write(buffer, 0, n);
        }
        return data.ToArray();
    }

    private static async Task<int> ReadIntoAsync(Stream body, Memory<byte> destination, long? length, Uri uri, CancellationToken cancel)
    {
        if (length is { } known)
        {
            await body.ReadExactlyAsync(destination[..(int)known], cancel).ConfigureAwait(false);
            return (int)known;
        }
        int total = 0, n;
        while (total < destination.Length && (n = await body.ReadAsync(destination[total..], cancel).ConfigureAwait(false)) > 0) total += n;
        if (total == destination.Length && await body.ReadAsync(new byte[1], cancel).ConfigureAwait(false) > 0) throw TooLong(uri, destination.Length);
        return total;
    }

    private static FetchException TooLong(Uri uri, int maxBytes) => new($"{uri} sends more than the {maxBytes} bytes allowed", retryable: false);

    /// <summary>
    /// Downloads into <paramref name="part"/>, resuming from its current length with a Range
    /// request. Returns the SHA-256 of the whole file once it holds exactly
    /// <paramref name="expectedSize"/> bytes. A stall or a rate under the minimum of
    /// <paramref name="limits"/> ends the attempt; the part file is kept so the next attempt
    /// resumes, also when the storage is full. <paramref name="onBytes"/> gets the number of bytes
    /// the part file holds so far, with those that arrived and are about to be written.
    /// </summary>
    internal static async Task<byte[]> DownloadAsync(Uri uri, PartFile part, long expectedSize, TransferLimits limits,
        Action<long> onBytes, CancellationToken cancel = default)
    {
        var stallTimeout = limits.Stall;
        using var stall = new CancellationTokenSource(Timeout.InfiniteTimeSpan, limits.Time);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel, stall.Token);
        RateWatch? rate = null;
        // One byte more than the file, so a longer body shows in the read that passes the end; small files rent small buffers.
        int bufferSize = (int)Math.Min(BufferSize, expectedSize + 1);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(bufferSize);
        byte[]? spare = null; // the second buffer of a file larger than one
        bool discard = false; // set when the part cannot be resumed from
        bool whole = false; // set when the file holds all of it
        SafeFileHandle? file = null;
        // A body that arrives whole from its first byte, as every small one does, is hashed in one call: a hash
        // context is made only for one that is resumed or comes in several buffers.
        IncrementalHash? hash = null;
        byte[]? digest = null;
        IncrementalHash Running() => hash ??= IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        try
        {
            // The part file through its handle, written in place: each write is a copy into the page cache, cheaper
            // than a hop to another thread. A body that fits the buffer is written once, at its end.
            file = part.Open(whole: bufferSize > expectedSize, out long have);
            long onDisk = have;
            if (have > expectedSize)
            {
                // Longer than the file can be, so not a start of it.
                RandomAccess.SetLength(file, 0);
                have = onDisk = 0;
            }
            else if (have > 0) have = HashExisting(file, have, Running(), buffer.AsSpan(0, bufferSize));
            if (have == expectedSize && expectedSize > 0)
            {
                whole = true;
                return Running().GetHashAndReset();
            }

            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            if (have > 0) request.Headers.Range = new RangeHeaderValue(have, null);
            stall.CancelAfter(stallTimeout);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                discard = true;
                throw new FetchException($"{uri}: the server refused to resume at byte {have}; starting over", badReply: true);
            }
            RequireSuccess(response, uri, limits.Time);
            if (have > 0 && !IsResumeOf(response, have, expectedSize))
            {
                // The server sent the whole file (or another range): drop what we had.
                have = 0;
                hash?.GetHashAndReset();
            }
            long? length = response.Content.Headers.ContentLength;
            if (length != null && have + length != expectedSize)
            {
                discard = true;
                throw new FetchException($"{uri} is {have + length} bytes long, the manifest says {expectedSize}", badReply: true);
            }
            // Cut only what must go: on ext4 a truncate, even of an empty file to 0, makes the close start writing the file out.
            if (onDisk != have) RandomAccess.SetLength(file, have);
            onBytes(have);

            await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            rate = RateWatch.Start(limits, stall, expectedSize - have);
            // Reads fill the buffer and it is written when full or at the end: a small file is one write, not one per read.
            // A full buffer is hashed on a worker while the next one is read and written, so a large file takes about
            // the longer of its hash and its copies instead of both in turn.
            int held = 0;
            Task hashing = Task.CompletedTask;
            void Keep()
            {
                int count = held;
                held = 0;
                RandomAccess.Write(file, buffer.AsSpan(0, count), have);
                if (have == 0 && count == expectedSize && hash == null) digest = SHA256.HashData(buffer.AsSpan(0, count));
                else Running().AppendData(buffer, 0, count);
                have += count;
            }
            try
            {
                while (true)
                {
                    stall.CancelAfter(rate?.Limit(stallTimeout) ?? stallTimeout);
                    int n = await body.ReadAsync(buffer.AsMemory(held, bufferSize - held), cts.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    if (have + held + n > expectedSize)
                    {
                        discard = true;
                        throw new FetchException($"{uri} sends more than the {expectedSize} bytes of the manifest", badReply: true);
                    }
                    held += n;
                    rate?.Add(n);
                    onBytes(have + held);
                    if (held < bufferSize) continue;
                    RandomAccess.Write(file, buffer.AsSpan(0, held), have);
                    have += held;
                    held = 0;
                    await hashing.ConfigureAwait(false);
                    byte[] full = buffer;
                    var running = Running();
                    hashing = Task.Run(() => running.AppendData(full, 0, bufferSize));
                    (buffer, spare) = (spare ?? ArrayPool<byte>.Shared.Rent(bufferSize), full);
                }
            }
            finally
            {
                // The worker must be done with its buffer before the buffers go back to the pool, and the hash in order.
                await hashing.ConfigureAwait(false);
                // What arrived before a cut goes into the part file too, so the next attempt resumes after it.
                if (held > 0 && !discard) Keep();
            }
            if (have != expectedSize) throw new FetchException($"{uri} ended after {have} of {expectedSize} bytes");
            whole = true;
            return digest ?? Running().GetHashAndReset();
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // Too slow is a reply that came and cannot be used; nothing at all is an outage.
            throw rate is { TooSlow: true }
                ? new FetchException(string.Create(CultureInfo.InvariantCulture,
                    $"{uri} sent fewer than {limits.MinimumBytesPerWindow} bytes in {limits.RateWindow.TotalSeconds:0.###} s, under the minimum of {limits.MinimumBytesPerSecond} bytes/s"), badReply: true)
                : new FetchException(string.Create(CultureInfo.InvariantCulture, $"{uri} sent nothing for {stallTimeout.TotalSeconds:0.###} s"));
        }
        catch (IOException e) when (StorageFull.Is(e))
        {
            // Retrying cannot make room; the part stays, so a later run resumes where this one stopped.
            throw new FetchException(StorageFull.Describe(Path.GetFileName(part.Path), e), retryable: false, inner: e);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or SocketException)
        {
            throw new FetchException($"{uri}: {Describe(e)}", inner: e);
        }
        finally
        {
            rate?.Dispose();
            hash?.Dispose();
            ArrayPool<byte>.Shared.Return(buffer);
            if (spare != null) ArrayPool<byte>.Shared.Return(spare);
            if (file != null) part.EndAttempt(file, whole, keep: !discard);
            if (discard) part.Delete();
        }
    }

    private static long HashExisting(SafeFileHandle file, long have, IncrementalHash hash, Span<byte> buffer)
    {
        long read = 0;
        while (read < have)
        {
            int n = RandomAccess.Read(file, buffer[..(int)Math.Min(buffer.Length, have - read)], read);
            if (n == 0) break;
            hash.AppendData(buffer[..n]);
            read += n;
        }
        return read;
    }

    private static bool IsResumeOf(HttpResponseMessage response, long from, long expectedSize)
    {
        if (response.StatusCode != HttpStatusCode.PartialContent) return false;
        var range = response.Content.Headers.ContentRange;
        return range is { HasRange: true } && range.From == from && (range.Length == null || range.Length == expectedSize);
    }

    private static void RequireSuccess(HttpResponseMessage response, Uri uri, TimeProvider time)
    {
        if (response.IsSuccessStatusCode) return;
        int code = (int)response.StatusCode;
        throw new FetchException($"{uri} answered HTTP {code} {response.ReasonPhrase}", RetryPolicy.IsTransientStatus(code),
            // Object stores answer 403 for a missing object when listing is not allowed.
            notFound: code is 404 or 410 or 403, retryAfter: RetryPolicy.RetryAfter(response.Headers.RetryAfter, time));
    }

    private static string Describe(Exception e)
    {
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        return inner == e ? e.Message : $"{e.Message} ({inner.Message})";
    }

    /// <summary>
    /// Fails a transfer whose bytes over one whole window stay under the minimum: it would finish too late to matter.
    /// A body smaller than one window's minimum meets the rate only by ending within the first window, so it gets
    /// no timer of its own: the stall timer is cut to that window's end instead.
    /// </summary>
    private sealed class RateWatch : IDisposable
    {
        private readonly CancellationTokenSource _stop;
        private readonly long _minimum;
        private readonly TimeProvider _time;
        private readonly TimeSpan _window;
        private readonly long _started;
        private readonly ITimer? _timer;
        private long _bytes;
        private long _atLastCheck;
        private volatile bool _tooSlow;
        private bool _cutToWindow;

        private RateWatch(TransferLimits limits, CancellationTokenSource stop, long bodyBytes)
        {
            _stop = stop;
            _minimum = limits.MinimumBytesPerWindow;
            _time = limits.Time;
            _window = limits.RateWindow;
            _started = _time.GetTimestamp();
            if (bodyBytes >= _minimum) _timer = _time.CreateTimer(_ => Check(), null, _window, _window);
        }

        public bool TooSlow => _tooSlow || _cutToWindow;

        public static RateWatch? Start(TransferLimits limits, CancellationTokenSource stop, long bodyBytes) =>
            limits.MinimumBytesPerWindow > 0 && limits.RateWindow > TimeSpan.Zero ? new RateWatch(limits, stop, bodyBytes) : null;

        /// <summary>How long the stall timer may run before the next byte: <paramref name="stall"/>, or less when the first window ends sooner.</summary>
        public TimeSpan Limit(TimeSpan stall)
        {
            if (_timer != null) return stall;
            var windowLeft = _window - _time.GetElapsedTime(_started);
            _cutToWindow = windowLeft <= stall;
            return _cutToWindow ? (windowLeft > TimeSpan.Zero ? windowLeft : TimeSpan.Zero) : stall;
        }

        public void Add(int n) => Interlocked.Add(ref _bytes, n);

        public void Dispose() => _timer?.Dispose();

        private void Check()
        {
            long now = Interlocked.Read(ref _bytes);
            if (now - _atLastCheck < _minimum)
            {
                _tooSlow = true;
                try { _stop.Cancel(); }
                catch (ObjectDisposedException) { } // the transfer ended meanwhile
            }
            _atLastCheck = now;
        }
    }
}
