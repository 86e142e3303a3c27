using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Korvo.Core;
using Korvo.Engine;
using Korvo.Publishing;
using Korvo.Publishing.Serving;
using Korvo.Packages;
using Korvo.Packages.Layout;
using Korvo.Platform;
using Microsoft.AspNetCore.Builder;

namespace Korvo.Launcher;

/// <summary>
/// Serves the sample package and the gate on this machine when the build's environment names a gate
/// there, so the launch runs its whole road without any other server. The package manager of this run
/// trusts the site's key and keeps its cache beside the site.
/// </summary>
internal sealed class LocalServer : IDisposable
{
    private readonly WebApplication _app;
    private readonly Uri _origin;
    private readonly string _dataFolder;
    private readonly string _packageFolder;

    /// <summary>The versions of the sample it can publish.</summary>
    public static IReadOnlyList<int> SampleVersions => SampleSite.SampleVersions;

    private LocalServer(WebApplication app, Uri origin, string dataFolder, string packageFolder)
    {
        _app = app;
        _origin = origin;
        _dataFolder = dataFolder;
        _packageFolder = packageFolder;
    }

    /// <summary>
    /// The server for the environment's loopback gate, or null when the environment names servers elsewhere
    /// (then the package manager keeps the build's own settings). It binds <paramref name="port"/> when given
    /// (0: a free one) and otherwise the environment's port, or a free one when another program holds it.
    /// </summary>
    /// <param name="sampleVersion">The version of the sample to publish, one of <see cref="SampleVersions"/>.</param>
    /// <exception cref="LocalServerException">The site cannot be made or the address cannot be bound.</exception>
    public static LocalServer? Start(string dataFolder, int sampleVersion = 1, int? port = null) =>
        StartInBackground(dataFolder, sampleVersion, port)?.GetAwaiter().GetResult();

    /// <summary>
    /// As <see cref="Start"/>, but only the package manager's settings for this run are set on the calling
    /// thread (before anything loads from a package); the sample's build and the bind go on on a worker.
    /// The task fails with <see cref="LocalServerException"/>.
    /// </summary>
    public static Task<LocalServer>? StartInBackground(string dataFolder, int sampleVersion = 1, int? port = null)
    {
        if (LoopbackAddresses() is not var (gate, resources))
            return null;
        var requested = port ?? gate.Url.Port;
        SampleSite site;
        try
        {
            site = SampleSite.Open(dataFolder, sampleVersion);
            EnginePackageHost.Install();
            PackageSystem.Initialize(null, PackageSettings.Load(site.SettingsFile, Path.GetDirectoryName(site.SettingsFile)!));
        }
        catch (Exception e) when (Refusal(e, gate.Url, requested) is { } refusal)
        {
            return Task.FromException<LocalServer>(refusal);
        }

        return Task.Run(() =>
        {
            try
            {
                var packageFolder = Path.Combine(SiteFolder(site.Site, resources), AssetMgr.GetPlatform, SampleSite.PackageName);
                var version = site.Publish(packageFolder);
                var app = Bind(site, gate.Url, requested, fallBack: port is null);
                var url = new UriBuilder(gate.Url) { Port = new Uri(app.Urls.First()).Port }.Uri;
                site.WriteGate(Math.Max(1, gate.AreaId), url.AbsoluteUri);
                EngineLog.Log($"Local server at {url.AbsoluteUri}: the gate and package {SampleSite.PackageName} {version}.");
                return new LocalServer(app, url, dataFolder, packageFolder);
            }
            catch (Exception e) when (Refusal(e, gate.Url, requested) is { } refusal)
            {
                throw refusal;
            }
        });
    }

    // What the launcher says of a fault it knows; null for one it does not.
    private static LocalServerException? Refusal(Exception e, Uri gate, int requested) => e switch
    {
        IOException when AddressInUse(e) => new LocalServerException(
            $"{gate.Host}:{requested.ToString(CultureInfo.InvariantCulture)} is taken by another program ({e.Message}); stop it, or run with --no-local-server to use it as the server"),
        PackException or IOException or UnauthorizedAccessException or ArgumentException or ManifestException or System.Text.Json.JsonException =>
            new LocalServerException($"the sample package cannot be served: {e.Message}"),
        _ => null,
    };

    /// <summary>
    /// Publishes version <paramref name="sampleVersion"/> of the sample where the server serves the package,
    /// while the game runs, as a team ships an update; returns the package version. Slow: call it off the main thread.
    /// </summary>
    /// <exception cref="LocalServerException">The package cannot be built.</exception>
    public string Publish(int sampleVersion)
    {
        try
        {
            return SampleSite.Open(_dataFolder, sampleVersion).Publish(_packageFolder);
        }
        catch (Exception e) when (e is PackException or IOException or UnauthorizedAccessException or ManifestException)
        {
            throw new LocalServerException($"version {sampleVersion.ToString(CultureInfo.InvariantCulture)} of the sample cannot be published: {e.Message}");
        }
    }

    /// <summary>Points this run's environment at the server: the gate and the resource server keep their paths on its origin.</summary>
    public void PointEnvironment(GameEnv env)
    {
        env.gateUrl = OnOrigin(env.gateUrl);
        env.hotResUrl = OnOrigin(env.hotResUrl);
    }

    // Only the origin changes; the path stays as written, the resource template's "{0}" included.
    private string? OnOrigin(string? url)
    {
        var scheme = url?.IndexOf("://", StringComparison.Ordinal) ?? -1;
        if (url is null || scheme < 0)
            return url;
        var path = url.IndexOf('/', scheme + 3);
        return _origin.GetLeftPart(UriPartial.Authority) + (path < 0 ? "" : url[path..]);
    }

    private static WebApplication Bind(SampleSite site, Uri gate, int port, bool fallBack)
    {
        try
        {
            return Started(site, gate, port);
        }
        catch (IOException e) when (fallBack && port != 0 && AddressInUse(e))
        {
            EngineLog.Warning($"{gate.Authority} is taken by another program; the local server takes a free port for this run.");
            return Started(site, gate, 0);
        }
    }

    private static WebApplication Started(SampleSite site, Uri gate, int port)
    {
        var app = DevServer.Create(new DevServer.Options(site.Site, port) { Host = ListenAddress(gate), GateFile = site.GateFile });
        try
        {
            app.StartAsync().GetAwaiter().GetResult();
            return app;
        }
        catch
        {
            ((IDisposable)app).Dispose();
            throw;
        }
    }

    // Kestrel reports a taken address as an IOException around the socket's own error.
    private static bool AddressInUse(Exception e)
    {
        for (Exception? inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
                return true;
        }

        return false;
    }

    public void Dispose()
    {
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        _app.StopAsync(grace.Token).GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
    }

    // The environment's gate and resource server, when both are one loopback http origin whose gate answers at its root.
    private static ((Uri Url, int AreaId) Gate, Uri Resources)? LoopbackAddresses()
    {
        var file = BuildResources.Locate(Setting.ConfigResource);
        if (file is null)
            return null;
        GameEnv env;
        try
        {
            env = JsonMapper.ToObject<GameEnv>(File.ReadAllText(file));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException)
        {
            return null; // the launch scene's Setting reports it
        }

        var resources = (env.hotResUrl ?? "").Replace("{0}", Math.Max(1, env.areaId).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        if (!Uri.TryCreate(env.gateUrl, UriKind.Absolute, out var gate) || gate.Scheme != Uri.UriSchemeHttp || !gate.IsLoopback
            || !Uri.TryCreate(resources, UriKind.Absolute, out var resourceUrl))
            return null;
        if (gate.AbsolutePath != "/" || Uri.Compare(gate, resourceUrl, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0)
        {
            EngineLog.Warning($"The environment's gate {gate} and resource server {resourceUrl} are not one origin with the gate at its root; nothing is served locally.");
            return null;
        }

        return ((gate, env.areaId), resourceUrl);
    }

    // "localhost" is a name, not an address the server can bind to.
    private static string ListenAddress(Uri gate) =>
        IPAddress.TryParse(gate.DnsSafeHost, out var address) ? address.ToString() : IPAddress.Loopback.ToString();

    private static string SiteFolder(string site, Uri resources)
    {
        var path = Uri.UnescapeDataString(resources.AbsolutePath).Trim('/');
        return path.Length == 0 ? site : EnginePaths.ResolveInside(site, path);
    }
}
