using Korvo.Engine;
using Korvo.Packages.Loading;

namespace Korvo.Packages;

/// <summary>
/// The engine as the package manager's host: the engine log, the engine's data and build folders, scenes built
/// by the engine, the engine's asset types for asset requests, and the engine's one connection pool.
/// </summary>
public sealed class EnginePackageHost : IPackageHost
{
    private static readonly object Gate = new();
    private static bool _installed;

    private EnginePackageHost() { }

    /// <summary>Makes the engine the host, once per process; the game does it before it starts the package system.</summary>
    public static void Install()
    {
        lock (Gate)
        {
            if (_installed) return;
            EngineAssetDecoders.Register();
            PackageHost.Install(new EnginePackageHost());
            _installed = true;
        }
    }

    public IPackageLogger Logger { get; } = new EnginePackageLogger();

    // Read on each use: a host may move the data folder (the launcher's --data-dir) before the settings are made.
    public string CacheRoot => Path.Combine(EnginePaths.CacheFolder, "packages");

    public string BuiltInRoot => EnginePaths.BuiltInFolder;

    public string ContentRoot => Path.Combine(BuildResources.Root, "packages");

    public Task LoadSceneAsync(SceneLoad load) => EngineSceneLoader.LoadAsync(load);

    public HttpMessageHandler HttpHandler => WebTransport.Handler;
}
