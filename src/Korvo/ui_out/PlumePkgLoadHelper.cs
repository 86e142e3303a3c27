using Korvo.Core;
using Korvo.Plume;

namespace UI.Out;

/// <summary>Adds UI packages to the toolkit: from the build's resource folder, or from the main resource package.</summary>
public static class PlumePkgLoadHelper
{
    /// <summary>Adds the package whose description lies at <paramref name="path"/> in the build's resource folder.</summary>
    public static void AddPackageFromAssets(string path) => UiPackages.AddFromResources(path);

    /// <summary>Adds the packages at <paramref name="paths"/>, read and decoded away from the frames; they join in their order once all are read.</summary>
    public static Task AddPackagesFromAssetsAsync(IReadOnlyList<string> paths) => UiPackages.AddFromResourcesAsync(paths);

    /// <summary>Adds the package <paramref name="pkgName"/>, loading each of its files from the main resource package.</summary>
    public static void AddPackage(string pkgName) => UiPackages.Add(pkgName, LoadPackageResource);

    /// <summary>The loader of <see cref="AddPackage"/>: the toolkit unloads what it gets; alpha-channel files ("!a") are never asked for.</summary>
    internal static object? LoadPackageResource(string name, string extension, Type type, out UiAssetRelease destroyMethod)
    {
        destroyMethod = UiAssetRelease.Unload;
        if (name.Contains("!a", StringComparison.Ordinal))
            return null;
        return AssetMgr.Load(name + extension, type);
    }
}
