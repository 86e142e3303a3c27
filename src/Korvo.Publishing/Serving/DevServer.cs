using Korvo.Packages.Layout;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Korvo.Publishing.Serving;

/// <summary>
/// A development server for a folder of packages: static files with range requests and fitting
/// content types, plus the gate API. Binds to the loopback address unless told otherwise.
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

    public static WebApplication Create(Options o)
    {
        if (!Directory.Exists(o.Dir)) throw new PackException($"folder '{o.Dir}' does not exist");
        string root = Path.GetFullPath(o.Dir);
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
            await next(context);
        });
        app.MapGet(GateFile.Route, (HttpRequest r) => Results.Text(
            GateFile.Answer(gate, r.Query["buildNo"], r.Query["areaId"], DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).ToJsonString(),
            "application/json; charset=utf-8"));

        var types = new FileExtensionContentTypeProvider();
        types.Mappings[PackageLayout.BundleExtension] = "application/octet-stream";
        types.Mappings[".version"] = "text/plain; charset=utf-8";
        types.Mappings[".sig"] = "application/json; charset=utf-8";
        types.Mappings[".stamp"] = "application/json; charset=utf-8";
        types.Mappings[BundlePatch.Extension] = "application/octet-stream";
        types.Mappings[".json"] = "application/json; charset=utf-8";
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ContentTypeProvider = types,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        return app;
    }
}
