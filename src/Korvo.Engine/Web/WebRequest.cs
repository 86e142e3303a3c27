using System.Net.Http.Headers;
using System.Runtime.CompilerServices;

namespace Korvo.Engine;

/// <summary>
/// One HTTP exchange on the shared client. Build it and call <see cref="Send"/> on the main thread; the
/// exchange and the download (decoding included) run on worker threads, so nothing blocks a frame.
/// Completion is seen by polling <see cref="IsDone"/> (a routine yields the request and waits while
/// <see cref="KeepWaiting"/> is true) or by awaiting the request, which resumes on the caller's context.
/// Results are published before <see cref="IsDone"/> turns true and do not change afterwards.
/// </summary>
public sealed class WebRequest : IRoutineWait, IDisposable
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    // The longest time limit a timer can carry (about 24 days); longer limits are cut to it.
    private const int MaxTimerSeconds = int.MaxValue / 1000;

    private readonly Uri _uri;
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private CancellationTokenSource? _cancel;
    private WebUpload? _upload;
    private WebDownload _download = new BufferDownload();
    private int _sent;
    private volatile bool _done;
    private volatile bool _aborted;
    private volatile bool _disposed;
    private long _receivedBytes;
    private bool _inDownload;

    /// <exception cref="ArgumentException">The address is not an absolute http or https address.</exception>
    public WebRequest(string url, string method = "GET")
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"not an http or https address: '{url}'", nameof(url));
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        _uri = uri;
        Url = url;
        Method = method;
    }

    public string Url { get; }

    public string Method { get; set; }

    /// <summary>Time limit of the whole exchange, body included, in seconds; 0 or less means none.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>The body to send, if any; fixed once sent.</summary>
    public WebUpload? Upload
    {
        get => _upload;
        set
        {
            ThrowIfSent();
            _upload = value;
        }
    }

    /// <summary>Where the response body goes, by default into memory; fixed once sent.</summary>
    public WebDownload Download
    {
        get => _download;
        set
        {
            ThrowIfSent();
            _download = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    public bool IsSent => Volatile.Read(ref _sent) != 0;

    public bool IsDone => _done;

    /// <summary>What a routine that yielded this request waits on.</summary>
    public bool KeepWaiting => !_done;

    public WebOutcome Outcome { get; private set; }

    /// <summary>The HTTP status of the response; 0 when none arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Why the request did not end <see cref="WebOutcome.Ok"/>; null when it did.</summary>
    public string? ErrorText { get; private set; }

    /// <summary>Response and body headers by case-insensitive name; repeated values joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = NoHeaders;

    public long ReceivedBytes => Interlocked.Read(ref _receivedBytes);

    /// <summary>The declared body length, once the headers are in.</summary>
    public long? ExpectedBytes { get; private set; }

    public bool IsNetworkError => Outcome is WebOutcome.NetworkError or WebOutcome.Aborted;

    public bool IsHttpError => Outcome == WebOutcome.HttpError;

    /// <summary>The body of a <see cref="BufferDownload"/> (the default download); null for other downloads.</summary>
    public byte[]? Body => (Download as BufferDownload)?.Data;

    /// <summary>The body of a <see cref="BufferDownload"/> as text; null for other downloads.</summary>
    public string? Text => (Download as BufferDownload)?.Text;

    /// <summary>Finishes when the request does; only after <see cref="Send"/>.</summary>
    public Task Completion => IsSent ? _finished.Task : throw new InvalidOperationException($"request to {Url} was not sent");

    /// <summary>Sets a request header; "Content-Type" and the other body headers override the upload's own.</summary>
    public void SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ThrowIfSent();
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value ?? ""));
    }

    /// <summary>Starts the exchange and returns at once.</summary>
    /// <exception cref="InvalidOperationException">The request was sent before.</exception>
    /// <exception cref="ArgumentException">The method or a header is malformed.</exception>
    public void Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ThrowIfSent();
        var message = BuildMessage();
        _sent = 1;
        _cancel = new CancellationTokenSource();
        if (TimeoutSeconds > 0)
            _cancel.CancelAfter(TimeSpan.FromSeconds(Math.Min(TimeoutSeconds, MaxTimerSeconds)));
        // Run on the pool: no await inside resumes on the main thread's context, whatever the download does.
        _ = Task.Run(() => RunAsync(message));
    }

    /// <summary>Stops a running request; it ends <see cref="WebOutcome.Aborted"/>. Nothing happens once done.</summary>
    public void Abort()
    {
        if (_done || _cancel is null)
            return;
        _aborted = true;
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Finished meanwhile.
        }
    }

    public TaskAwaiter GetAwaiter() => Completion.GetAwaiter();

    /// <summary>Aborts a running request and drops the response body.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (_done)
            Download.Release();
        else
            Abort();
    }

    private void ThrowIfSent()
    {
        if (IsSent)
            throw new InvalidOperationException($"request to {Url} was already sent");
    }

    private async Task RunAsync(HttpRequestMessage message)
    {
        var token = _cancel!.Token;
        var download = Download;
        try
        {
            using (message)
            using (var response = await WebTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token))
            {
                StatusCode = (int)response.StatusCode;
                ResponseHeaders = CollectHeaders(response);
                ExpectedBytes = response.Content.Headers.ContentLength;
                var httpError = StatusCode >= 400;
                if (!httpError || download.TakesErrorBody)
                    await ReceiveAsync(response, download, token);
                if (httpError)
                    Finish(WebOutcome.HttpError, $"HTTP {StatusCode} {response.ReasonPhrase}".TrimEnd());
                else
                    Finish(WebOutcome.Ok, null);
            }
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            download.Discard();
            Finish(_aborted ? WebOutcome.Aborted : WebOutcome.NetworkError,
                _aborted ? "aborted" : $"timed out after {TimeoutSeconds} s");
        }
        catch (Exception e)
        {
            download.Discard();
            Finish(_inDownload ? WebOutcome.BodyError : WebOutcome.NetworkError, Describe(e));
        }
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), _uri);
        if (Upload is not null)
            message.Content = Upload.CreateContent();
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
                continue;
            // A body header: it needs a body to ride on.
            message.Content ??= new ByteArrayContent([]);
            message.Content.Headers.Remove(name);
            if (!message.Content.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException($"header '{name}' cannot be set");
        }
        return message;
    }

    // _inDownload marks the download's own steps, so their failures read as body errors, not network errors.
    private async Task ReceiveAsync(HttpResponseMessage response, WebDownload download, CancellationToken token)
    {
        await using var body = await response.Content.ReadAsStreamAsync(token);
        _inDownload = true;
        download.Begin(new BodyInfo(response.RequestMessage?.RequestUri ?? _uri, ExpectedBytes, response.Content.Headers.ContentType?.CharSet));
        while (ExpectedBytes is not long length || _receivedBytes < length)
        {
            var buffer = download.NextBuffer();
            _inDownload = false;
            var read = await body.ReadAsync(buffer, token);
            if (read == 0)
                break;
            Interlocked.Add(ref _receivedBytes, read);
            _inDownload = true;
            await download.CommitAsync(read, token);
        }
        _inDownload = true;
        await download.EndAsync(token);
        _inDownload = false;
    }

    private void Finish(WebOutcome outcome, string? error)
    {
        Outcome = outcome;
        ErrorText = error;
        if (_disposed)
            Download.Release();
        _cancel?.Dispose();
        _done = true;
        _finished.TrySetResult();
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(response.Headers);
        Add(response.Content.Headers);
        return headers;

        void Add(HttpHeaders from)
        {
            foreach (var (name, values) in from.NonValidated)
                headers[name] = string.Join(", ", values);
        }
    }

    private static string Describe(Exception e)
    {
        // HttpClient wraps the socket error; the inner message says what actually happened.
        var inner = e.InnerException;
        return inner is null || inner.Message == e.Message ? e.Message : $"{e.Message} ({inner.Message})";
    }
}
