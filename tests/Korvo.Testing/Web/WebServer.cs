using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Xunit;

namespace Korvo.Testing.Web;

/// <summary>The loopback server with the routes the web tests need, one per test assembly.</summary>
public sealed class WebServer : IAsyncLifetime
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> _failedOnce = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> _gateAsks = new();
    private LoopbackServer? _server;

    private LoopbackServer Server => _server ?? throw new InvalidOperationException("the web server has not started");

    public string Url(string path) => Server.Url(path);

    /// <summary>What the last request to /echo carried.</summary>
    public EchoReply? LastEcho { get; private set; }

    /// <summary>The query string of the last request to a gate (/gate/{name}/api/gm/sys/versions), "?" included.</summary>
    public string? LastGateQuery { get; private set; }

    /// <summary>How often the gate <paramref name="name"/> (<see cref="GateUrl"/>) was asked.</summary>
    public int GateAsks(string name) => _gateAsks.GetValueOrDefault(name);

    /// <summary>A gate base URL (ending in "/") that answers with the file <paramref name="name"/> served by <see cref="Serve"/>.</summary>
    public string GateUrl(string name) => Url("/gate/" + name + "/");

    /// <summary>Like <see cref="GateUrl"/>, but the first request answers 503.</summary>
    public string FlakyGateUrl(string name) => Url("/flaky-gate/" + name + "/");

    /// <summary>A gate base URL whose reply never ends.</summary>
    public string EndlessGateUrl => Url("/endless-gate/");

    /// <summary>Serves <paramref name="body"/> at /files/<paramref name="name"/>.</summary>
    public string Serve(string name, byte[] body, string contentType) => Server.Serve(name, body, contentType);

    /// <summary>The byte at <paramref name="i"/> of every generated body.</summary>
    public static byte Pattern(int i) => (byte)(i * 31 + 7);

    public async ValueTask InitializeAsync() => _server = await LoopbackServer.StartAsync(Map);

    public async ValueTask DisposeAsync()
    {
        if (_server is not null)
            await _server.DisposeAsync();
    }

    private void Map(WebApplication app, LoopbackServer server)
    {
        app.MapGet("/bytes/{n:int}", async (HttpContext c, int n, bool chunked = false, int delayMs = 0) =>
        {
            await Task.Delay(delayMs, c.RequestAborted);
            var body = new byte[n];
            for (var i = 0; i < n; i++)
                body[i] = Pattern(i);
            if (!chunked)
                c.Response.ContentLength = n;
            await c.Response.Body.WriteAsync(body.AsMemory(0, n / 2));
            await c.Response.Body.FlushAsync();
            await c.Response.Body.WriteAsync(body.AsMemory(n / 2));
        });

        app.MapGet("/status/{code:int}", (int code) => Results.Text($"status {code}", statusCode: code));

        app.MapGet("/empty", () => Results.Ok());

        // Headers never come.
        app.MapGet("/slow-head", (HttpContext c) => Task.Delay(TimeSpan.FromSeconds(30), c.RequestAborted));

        // Headers and a first piece come, the rest never does.
        app.MapGet("/slow-body", async (HttpContext c) =>
        {
            c.Response.ContentLength = 1000;
            await c.Response.Body.WriteAsync(new byte[100]);
            await c.Response.Body.FlushAsync();
            await Task.Delay(TimeSpan.FromSeconds(30), c.RequestAborted);
        });

        app.MapGet("/headers", (HttpContext c) =>
        {
            c.Response.Headers["X-Korvo-Test"] = "one";
            c.Response.Headers.Append("X-Korvo-Multi", "a");
            c.Response.Headers.Append("X-Korvo-Multi", "b");
            return Results.Text("ok");
        });

        app.MapGet("/gate/{name}/api/gm/sys/versions", (HttpContext c, string name) =>
        {
            LastGateQuery = c.Request.QueryString.Value;
            _gateAsks.AddOrUpdate(name, 1, static (_, n) => n + 1);
            return server.File(name);
        });

        // The first request for each name gets a 503; later ones the file.
        app.MapGet("/flaky-gate/{name}/api/gm/sys/versions", (string name) =>
            _failedOnce.TryAdd(name, true) ? Results.Text("busy", statusCode: StatusCodes.Status503ServiceUnavailable) : server.File(name));

        // A reply that never ends.
        app.MapGet("/endless-gate/api/gm/sys/versions", async (HttpContext c) =>
        {
            var chunk = new byte[16 * 1024];
            chunk.AsSpan().Fill((byte)' ');
            while (!c.RequestAborted.IsCancellationRequested)
                await c.Response.Body.WriteAsync(chunk, c.RequestAborted);
        });

        // Echoes what arrived: method, body label and body.
        app.Map("/echo", async (HttpContext c) =>
        {
            using var body = new MemoryStream();
            await c.Request.Body.CopyToAsync(body);
            LastEcho = new EchoReply(c.Request.Method, c.Request.Headers.ContentType.ToString(),
                c.Request.Headers.ContainsKey("Content-Type"), Convert.ToBase64String(body.ToArray()),
                c.Request.Headers["X-Korvo-Asked"].ToString());
            return Results.Json(LastEcho);
        });

        app.MapPost("/form", async (HttpContext c) =>
        {
            var form = await c.Request.ReadFormAsync();
            var files = new List<FormFileReply>();
            foreach (var f in form.Files)
            {
                using var data = new MemoryStream();
                await f.CopyToAsync(data);
                files.Add(new FormFileReply(f.Name, f.FileName, f.ContentType, Convert.ToBase64String(data.ToArray())));
            }
            return Results.Json(new FormReply(form.ToDictionary(kv => kv.Key, kv => kv.Value.ToString()), files));
        });
    }
}

public sealed record EchoReply(string Method, string ContentType, bool HasContentType, string Body, string Asked)
{
    public byte[] Bytes => Convert.FromBase64String(Body);

    public static EchoReply Of(string? json) => JsonSerializer.Deserialize<EchoReply>(json!, JsonSerializerOptions.Web)!;
}

public sealed record FormFileReply(string Name, string FileName, string ContentType, string Body);

public sealed record FormReply(Dictionary<string, string> Fields, List<FormFileReply> Files)
{
    public static FormReply Of(string? json) => JsonSerializer.Deserialize<FormReply>(json!, JsonSerializerOptions.Web)!;
}
