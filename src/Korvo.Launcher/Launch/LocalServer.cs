using System.Globalization;
using System.Net;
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

    private LocalServer(WebApplication app, string url, string version)
    {
        _app = app;
        Url = url;
        Version = version;
    }

    public string Url { get; }

    /// <summary>The version of the package it serves.</summary>
    public string Version { get; }

    /// <summary>
    /// The server for the environment's loopback gate, or null when the environment names servers elsewhere
    /// (then the package manager keeps the build's own settings).
    /// </summary>
    /// <param name="sampleVersion">The version of the sample to publish, one of <see cref="SampleSite.SampleVersions"/>.</param>
    /// <exception cref="LocalServerException">The site cannot be made or the address cannot be bound.</exception>
    public static LocalServer? Start(string dataFolder, int sampleVersion = 1)
    {
        if (LoopbackAddresses() is not var (gate, resources))
            return null;
        try
        {
            var site = SampleSite.Open(dataFolder, sampleVersion);
            PackageSystem.Initialize(null, PackageSettings.Load(site.SettingsFile, Path.GetDirectoryName(site.SettingsFile)!));
            var packageFolder = Path.Combine(SiteFolder(site.Site, resources), AssetMgr.GetPlatform, SampleSite.PackageName);
            var version = site.Publish(packageFolder);
            site.WriteGate(Math.Max(1, gate.AreaId), gate.Url.AbsoluteUri);
            var app = DevServer.Create(new DevServer.Options(site.Site, gate.Url.Port) { Host = ListenAddress(gate.Url), GateFile = site.GateFile });
            app.StartAsync().GetAwaiter().GetResult();
            EngineLog.Log($"Local server at {gate.Url.AbsoluteUri}: the gate and package {SampleSite.PackageName} {version}.");
            return new LocalServer(app, gate.Url.AbsoluteUri, version);
        }
        catch (IOException e) when (e.Message.Contains("address", StringComparison.OrdinalIgnoreCase))
        {
            throw new LocalServerException($"{gate.Url.Authority} is taken by another program ({e.Message}); stop it, or run with --no-local-server to use it as the server");
        }
        catch (Exception e) when (e is PackException or IOException or UnauthorizedAccessException or ArgumentException or ManifestException or System.Text.Json.JsonException)
        {
            throw new LocalServerException($"the sample package cannot be served: {e.Message}");
        }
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
