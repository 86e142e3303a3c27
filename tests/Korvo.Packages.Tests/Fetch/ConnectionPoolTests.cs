/*
 * A loopback server answers each request with the id of the connection that carried it. The test
 * asks once through the engine's WebRequest and once through HttpFetcher, so equal replies mean
 * the second request reused the first one's connection.
 */
using System.Text;
using Korvo.Engine;
using Korvo.Packages.Fetch;
using Korvo.Testing.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Korvo.Packages.Tests.Fetch;

/// <summary>The package fetcher and the engine's web requests share one connection pool: each reuses what the other opened.</summary>
public sealed class ConnectionPoolTests : IAsyncLifetime
{
    private LoopbackServer _server = null!;

    public async ValueTask InitializeAsync() =>
        _server = await LoopbackServer.StartAsync((app, _) => app.MapGet("/connection", (HttpContext c) => c.Connection.Id));

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_fetch_after_an_engine_request_goes_over_the_same_connection()
    {
        using var request = new WebRequest(_server.Url("/connection")) { Download = new BufferDownload(1000) };
        request.Send();
        // The first request must finish before the fetch starts: an HTTP/1.1 connection still busy
        // with a reply cannot be reused, so the fetch would open another and read a different id.
        await request;
        Assert.Equal(WebOutcome.Ok, request.Outcome);

        byte[] fetched = await HttpFetcher.GetSmallAsync(new Uri(_server.Url("/connection")), 1000, new Deadline(TimeSpan.FromSeconds(10), TimeProvider.System));

        Assert.Equal(request.Text, Encoding.UTF8.GetString(fetched));
    }
}
