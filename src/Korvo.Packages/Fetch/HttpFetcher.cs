using System.Globalization;
using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Korvo.Packages.Fetch;

/// <summary>
/// HTTP only: small files into memory, bundles into a part file with resume. Knows nothing of
/// trust; callers check what it brings. All requests share one pooled client.
/// </summary>
public static class HttpFetcher
{
    private const int BufferSize = 128 * 1024;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        MaxConnectionsPerServer = 64,
        AutomaticDecompression = DecompressionMethods.None,
        EnableMultipleHttp2Connections = true,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
    })
    {
        // Each call sets its own deadline; the client-wide one would cut long bundle downloads.
        Timeout = Timeout.InfiniteTimeSpan,
        DefaultRequestVersion = HttpVersion.Version20,
        DefaultVersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
    };

    /// <summary>GET of a small file (version, manifest, signature) with a total deadline and a size cap.</summary>
    public static async Task<byte[]> GetSmallAsync(Uri uri, int maxBytes, TimeSpan timeout, CancellationToken cancel = default)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(timeout);
        try
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            RequireSuccess(response, uri);
            if (response.Content.Headers.ContentLength > maxBytes)
                throw new FetchException($"{uri} is {response.Content.Headers.ContentLength} bytes, more than the {maxBytes} allowed", retryable: false);
            await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var data = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(buffer, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (data.Length + n > maxBytes) throw new FetchException($"{uri} sends more than the {maxBytes} bytes allowed", retryable: false);
                data.Write(buffer, 0, n);
            }
            return data.ToArray();
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new FetchException(string.Create(CultureInfo.InvariantCulture, $"{uri} did not answer within {timeout.TotalSeconds:0.###} s"));
        }
        catch (Exception e) when (e is HttpRequestException or IOException or SocketException)
        {
            throw new FetchException($"{uri}: {Describe(e)}", inner: e);
        }
    }

    /// <summary>
    /// Downloads into <paramref name="partPath"/>, resuming from its current length with a Range
    /// request. Returns the SHA-256 of the whole file once it holds exactly
    /// <paramref name="expectedSize"/> bytes. A stall longer than <paramref name="stallTimeout"/>
    /// ends the attempt; the part file is kept so the next attempt resumes. <paramref name="onBytes"/>
    /// gets the number of bytes the part file holds so far.
    /// </summary>
    public static async Task<byte[]> DownloadAsync(Uri uri, string partPath, long expectedSize, TimeSpan stallTimeout,
        Action<long> onBytes, CancellationToken cancel = default)
    {
        long have = File.Exists(partPath) ? new FileInfo(partPath).Length : 0;
        if (have > expectedSize)
        {
            File.Delete(partPath);
            have = 0;
        }
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        bool discard = false; // set when the part cannot be resumed from
        try
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            await using var file = new FileStream(partPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            if (have > 0) have = await HashExistingAsync(file, have, hash, buffer, cts.Token).ConfigureAwait(false);
            if (have == expectedSize && expectedSize > 0) return hash.GetHashAndReset();

            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            if (have > 0) request.Headers.Range = new RangeHeaderValue(have, null);
            cts.CancelAfter(stallTimeout);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                discard = true;
                throw new FetchException($"{uri}: the server refused to resume at byte {have}; starting over");
            }
            RequireSuccess(response, uri);
            if (have > 0 && !IsResumeOf(response, have, expectedSize))
            {
                // The server sent the whole file (or another range): drop what we had.
                have = 0;
                hash.GetHashAndReset();
            }
            long? length = response.Content.Headers.ContentLength;
            if (length != null && have + length != expectedSize)
            {
                discard = true;
                throw new FetchException($"{uri} is {have + length} bytes long, the manifest says {expectedSize}");
            }
            file.SetLength(have);
            file.Position = have;
            onBytes(have);

            await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            while (true)
            {
                cts.CancelAfter(stallTimeout);
                int n = await body.ReadAsync(buffer.AsMemory(0, BufferSize), cts.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (have + n > expectedSize)
                {
                    discard = true;
                    throw new FetchException($"{uri} sends more than the {expectedSize} bytes of the manifest");
                }
                await file.WriteAsync(buffer.AsMemory(0, n), cts.Token).ConfigureAwait(false);
                hash.AppendData(buffer, 0, n);
                have += n;
                onBytes(have);
            }
            if (have != expectedSize) throw new FetchException($"{uri} ended after {have} of {expectedSize} bytes");
            return hash.GetHashAndReset();
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new FetchException(string.Create(CultureInfo.InvariantCulture, $"{uri} sent nothing for {stallTimeout.TotalSeconds:0.###} s"));
        }
        catch (Exception e) when (e is HttpRequestException or IOException or SocketException)
        {
            throw new FetchException($"{uri}: {Describe(e)}", inner: e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            if (discard) File.Delete(partPath);
        }
    }

    private static async Task<long> HashExistingAsync(FileStream file, long have, IncrementalHash hash, byte[] buffer, CancellationToken cancel)
    {
        file.Position = 0;
        long read = 0;
        while (read < have)
        {
            int n = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(BufferSize, have - read)), cancel).ConfigureAwait(false);
            if (n == 0) break;
            hash.AppendData(buffer, 0, n);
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

    private static void RequireSuccess(HttpResponseMessage response, Uri uri)
    {
        if (response.IsSuccessStatusCode) return;
        int code = (int)response.StatusCode;
        // A missing file stays missing; a server fault may pass.
        throw new FetchException($"{uri} answered HTTP {code} {response.ReasonPhrase}", retryable: code >= 500 || code == 408 || code == 429,
            notFound: code is 404 or 410);
    }

    private static string Describe(Exception e)
    {
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        return inner == e ? e.Message : $"{e.Message} ({inner.Message})";
    }
}
