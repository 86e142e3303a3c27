using System.Net;

namespace Korvo.Engine;

/// <summary>
/// The process's one HTTP connection pool: the engine's web requests and the package fetcher share this handler,
/// configured once, so connections to a server are pooled across both.
/// </summary>
public static class WebTransport
{
    public static readonly SocketsHttpHandler Handler = new()
    {
        // Recycle pooled connections now and then so a changed DNS entry is picked up in a long run.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        MaxConnectionsPerServer = 64,
        EnableMultipleHttp2Connections = true,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        // Bodies arrive as sent: a resumed download counts the server's bytes, and a length is the file's.
        AutomaticDecompression = DecompressionMethods.None,
    };

    internal static readonly HttpClient Client = new(Handler, disposeHandler: false)
    {
        // Time limits are per request (WebRequest.TimeoutSeconds); without one a request waits.
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
