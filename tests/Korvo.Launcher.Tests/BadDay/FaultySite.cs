using System.Text.Json.Nodes;
using Korvo.Publishing.Serving;
using Korvo.Testing;
using Microsoft.AspNetCore.Builder;

namespace Korvo.Launcher.Tests.BadDay;

/// <summary>
/// The install's own sample site, served by the development server behind a fault relay, with the install's
/// environment file and package settings pointed at the relay: the real launcher, run without its local
/// server, then meets a network that misbehaves as the row says. Disposing puts the install back.
/// </summary>
internal sealed class FaultySite : ITestServer
{
    private const string LocalOrigin = "http://127.0.0.1:7888";

    private readonly WebApplication _server;
    private readonly string _config;
    private readonly string _originalConfig;
    private readonly string _settings;

    private FaultySite(BadDayRun run, Func<string, FaultProxy.Fault?> decide, JsonObject? extraSettings)
    {
        run.BuildSite();
        var site = Path.Combine(run.DataDir, "sample-site");
        _server = DevServer.Create(new DevServer.Options(Path.Combine(site, "site"), 0) { GateFile = Path.Combine(site, "gate.json") });
        _server.StartAsync().GetAwaiter().GetResult();
        Port = new Uri(_server.Urls.First()).Port;
        Relay = new FaultProxy(this, decide);

        _config = Path.Combine(run.Content, "config.json");
        _originalConfig = File.ReadAllText(_config);
        Assert.Contains(LocalOrigin, _originalConfig);
        File.WriteAllText(_config, _originalConfig.Replace(LocalOrigin, $"http://127.0.0.1:{Relay.Port}", StringComparison.Ordinal));

        // The site's client settings (its root and cache) become the build's own, as a shipped game has them.
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(site, "client", "korvo-packages", "settings.json")))!.AsObject();
        foreach (var (key, value) in extraSettings ?? [])
            settings[key] = value?.DeepClone();
        _settings = Path.Combine(run.Content, "builtin", "korvo-packages", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(_settings)!);
        File.WriteAllText(_settings, settings.ToJsonString());
    }

    public string Name => "sample site";

    public int Port { get; }

    public FaultProxy Relay { get; }

    /// <summary>Opens it for <paramref name="run"/>, which disposes it at its end.</summary>
    public static FaultySite Open(BadDayRun run, Func<string, FaultProxy.Fault?> decide, JsonObject? extraSettings = null) =>
        run.Hold(new FaultySite(run, decide, extraSettings));

    /// <summary>The road headless against this site.</summary>
    public static LauncherRun Road(BadDayRun run, params string[] options) => run.Road(null, ["--no-local-server", .. options]);

    public void Dispose()
    {
        Relay.Dispose();
        _server.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)_server).Dispose();
        File.WriteAllText(_config, _originalConfig);
        File.Delete(_settings);
    }
}
