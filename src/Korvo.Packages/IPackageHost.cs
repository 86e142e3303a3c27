using Korvo.Packages.Loading;

namespace Korvo.Packages;

/// <summary>
/// What the program running the package manager supplies where a caller gives nothing: the log, the default
/// folders, the building of a loaded scene and the connection pool. The game installs the engine as host at start-up.
/// </summary>
public interface IPackageHost
{
    /// <summary>The log when <see cref="PackageSystem.Initialize"/> is given no logger.</summary>
    IPackageLogger Logger { get; }

    /// <summary>The default of <see cref="PackageSettings.CacheRoot"/>.</summary>
    string CacheRoot { get; }

    /// <summary>The default of <see cref="PackageSettings.BuiltInRoot"/>.</summary>
    string BuiltInRoot { get; }

    /// <summary>The default of <see cref="PackageSettings.ContentRoot"/>.</summary>
    string ContentRoot { get; }

    /// <summary>The default <see cref="PackageSystem.SceneLoader"/>.</summary>
    Task LoadSceneAsync(SceneLoad load);

    /// <summary>The handler, and so the connection pool, the package's requests share with the program's own.</summary>
    HttpMessageHandler HttpHandler { get; }
}
