using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Korvo.Testing.Web;

/// <summary>
/// A Kestrel server on a free loopback port serving bodies from memory at /files/{name}, plus the routes its
/// starter maps. Its awaits capture no context, so it can be started and stopped from a thread that carries
/// the frame loop's context.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, (byte[] Body, string Type)> _files = new();
    private readonly WebApplication _app;

    private LoopbackServer(WebApplication app) => _app = app;

    public string BaseUrl { get; private set; } = "";

    public string Url(string path) => BaseUrl + path;

    /// <summary>Serves <paramref name="body"/> at /files/<paramref name="name"/>.</summary>
    public string Serve(string name, byte[] body, string contentType)
    {
        _files[name] = (body, contentType);
        return Url("/files/" + name);
    }

    /// <summary>The reply for the file <paramref name="name"/> given to <see cref="Serve"/>, or 404.</summary>
    public IResult File(string name) => _files.TryGetValue(name, out var f) ? Results.Bytes(f.Body, f.Type) : Results.NotFound();

    public static async Task<LoopbackServer> StartAsync(Action<WebApplication, LoopbackServer>? map = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var server = new LoopbackServer(builder.Build());
        server._app.MapGet("/files/{name}", (string name) => server.File(name));
        map?.Invoke(server._app, server);
        await server._app.StartAsync().ConfigureAwait(false);
        var address = server._app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        server.BaseUrl = address.TrimEnd('/');
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(grace.Token).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
