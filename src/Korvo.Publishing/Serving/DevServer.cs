using Korvo.Packages.Layout;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Korvo.Publishing.Serving;

/// <summary>
/// A development server for a folder of packages: static files with range requests, fitting content
/// types and the cache rules a CDN in front of it needs (<see cref="CacheRules"/>), plus the gate API.
/// Binds to the loopback address unless told otherwise, and never serves a file whose real path (links
/// followed) lies outside the served folder.
/// </summary>
public static class DevServer
{
    public sealed record Options(string Dir, int Port)
    {
        public string Host { get; init; } = "127.0.0.1";
        public string? GateFile { get; init; }
        /// <summary>Delay before each answer, to try a client against a slow network.</summary>
        public int DelayMs { get; init; }
    }

    /// <summary>
    /// False when the request names a file whose real path lies outside the folder: a link there may
    /// point anywhere on the machine. A link that stays inside is served as the file it leads to, so
    /// the length sent is the file's, not the link's.
    /// </summary>
    private static bool Confine(HttpRequest request, string root, string realRoot)
    {
        string local = Path.GetFullPath(Path.Combine(root, request.Path.Value!.TrimStart('/')));
        if (!File.Exists(local) && !Directory.Exists(local)) return true;
        string real = RealPath.Of(local);
        if (real == local) return true;
        if (!RealPath.IsInside(real, realRoot)) return false;
        request.Path = "/" + Path.GetRelativePath(realRoot, real).Replace(Path.DirectorySeparatorChar, '/');
        return true;
    }

    /// <summary>The warning for an address other machines can reach, or null for a loopback one.</summary>
    public static string? HostWarning(string host) =>
        System.Net.IPAddress.TryParse(host, out var address) && !System.Net.IPAddress.IsLoopback(address)
            ? $"warning: serving on {host}, which other machines can reach; this server is for development and checks no one"
            : null;

    public static WebApplication Create(Options o)
    {
        if (!Directory.Exists(o.Dir)) throw new PackException($"folder '{o.Dir}' does not exist");
        string root = Path.GetFullPath(o.Dir);
        string realRoot = RealPath.Of(root);
        string? gate = o.GateFile ?? (File.Exists(Path.Combine(root, "gate.json")) ? Path.Combine(root, "gate.json") : null);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, WebRootPath = root });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Parse(o.Host), o.Port));
        var app = builder.Build();

        app.Use(async (context, next) =>
        {
            // Clients join base URLs and suffixes as they are, which can give "//".
            string path = context.Request.Path.Value ?? "/";
            while (path.Contains("//", StringComparison.Ordinal)) path = path.Replace("//", "/", StringComparison.Ordinal);
            context.Request.Path = path;
            if (o.DelayMs > 0) await Task.Delay(o.DelayMs, context.RequestAborted);
            context.Response.OnStarting(() =>
            {
                // A file missing now (the next root) may be published a moment later: no edge may keep the 404.
                if (context.Response.StatusCode == StatusCodes.Status404NotFound) context.Response.Headers.CacheControl = CacheRules.Revalidate;
                return Task.CompletedTask;
            });
            if (!Confine(context.Request, root, realRoot))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            await next(context);
        });
        // A plain request delegate: the tool is compiled ahead of time, where a handler's parameters cannot be bound by reflection.
        app.MapGet(GateFile.Route, context =>
        {
            // The answer carries the time and may change with the gate file: no cache may keep it.
            context.Response.Headers.CacheControl = CacheRules.NotStored;
            return Results.Text(
                GateFile.Answer(gate, context.Request.Query["buildNo"], context.Request.Query["areaId"], DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).ToJsonString(),
                "application/json; charset=utf-8").ExecuteAsync(context);
        });

        var types = new FileExtensionContentTypeProvider();
        types.Mappings[PackageLayout.BundleExtension] = "application/octet-stream";
        types.Mappings[".version"] = "text/plain; charset=utf-8";
        types.Mappings[".sig"] = "application/json; charset=utf-8";
        types.Mappings[".stamp"] = "application/json; charset=utf-8";
        types.Mappings[BundlePatch.Extension] = "application/octet-stream";
        types.Mappings[BundleDictionary.Extension] = "application/octet-stream";
        types.Mappings[".json"] = "application/json; charset=utf-8";
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ContentTypeProvider = types,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            OnPrepareResponse = file => file.Context.Response.Headers.CacheControl = CacheRules.For(file.File.Name),
        });
        return app;
    }
}
