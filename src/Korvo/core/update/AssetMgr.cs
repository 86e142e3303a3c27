using Korvo.Packages;
using Korvo.Platform;

namespace Korvo.Core;

/// <summary>
/// The one facade through which the start-up layer and the hot-update code module reach the
/// resource package manager: package set-up here, loading in AssetMgr.Loading.cs. A null
/// package name means the main package.
/// </summary>
public static partial class AssetMgr
{
    internal static string mVersion;

    static AssetMgr()
    {
        mVersion = "";
        EnginePackageHost.Install();
        PackageSystem.Initialize(null);
    }

    /// <summary>True outside simulated mode.</summary>
    public static bool RuntimeMode => Updater.Mode != Updater.UpdateMode.Simulate;

    public static string GetPlatform => "Android";

    /// <summary>The version label of the last update, or the application's build version before one.</summary>
    public static string hotVersion
    {
        get
        {
            if (string.IsNullOrEmpty(mVersion))
                mVersion = AppRuntime.BuildVersion;
            return mVersion;
        }
    }

    /// <summary>
    /// Creates the package when needed, makes the main package the default one and initialises
    /// the package in the mode of <see cref="Updater.Mode"/>, unless it is initialised already.
    /// The initialisation's outcome is not examined here; the next request to the package shows it.
    /// </summary>
    public static async Task SetUpPackage(string packageName)
    {
        // Both addresses are read in every mode, so a missing one faults the task even where it goes unused.
        var mainUrl = PackageUrl(Updater.ResourceUrl, packageName);
        var fallbackUrl = PackageUrl(Updater.FallbackUrl, packageName);
        var package = PackageSystem.FindPackage(packageName) ?? PackageSystem.AddPackage(packageName);
        if (string.Equals(packageName, Updater.MainPackageName, StringComparison.Ordinal))
            PackageSystem.MakeDefault(package);
        if (package.InitializeStatus == OperationStatus.Succeeded)
            return;

        InitializeParameters? parameters = Updater.Mode switch
        {
            Updater.UpdateMode.Simulate => new SimulatedParameters(PackageSystem.ManifestFromContent(packageName)),
            Updater.UpdateMode.Standalone => new OfflineParameters(),
            Updater.UpdateMode.Remote => new HostedParameters(mainUrl, fallbackUrl, new QueryStreamingAssetsFileServices()),
            _ => null,
        };
        await package.SetUpAsync(parameters);
    }

    // The server folder of one package: the platform's, then the package's, unless the address names it already.
    private static string PackageUrl(string url, string packageName)
    {
        var suffix = "/" + GetPlatform + "/" + packageName;
        return url.EndsWith(suffix, StringComparison.Ordinal) ? url : url + suffix;
    }

    /// <summary>The package of that name; null means <see cref="Updater.MainPackageName"/>. An unknown name gives null.</summary>
    public static AssetPackage? GetPackage(string? packageName) => PackageSystem.Named(packageName ?? Updater.MainPackageName);
}
