using System.Net;

namespace Korvo.Engine;

/// <summary>The one HTTP client every request shares, so connections are pooled across requests.</summary>
internal static class WebTransport
{
    internal static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        // Recycle pooled connections now and then so a changed DNS entry is picked up in a long run.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        // Time limits are per request (WebRequest.TimeoutSeconds); without one a request waits.
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
