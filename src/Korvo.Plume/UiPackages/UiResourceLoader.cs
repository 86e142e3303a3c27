namespace Korvo.Plume;

/// <summary>How the toolkit treats an asset a loader handed it, when the package is removed.</summary>
public enum UiAssetRelease
{
    /// <summary>The loader keeps ownership; the toolkit only drops its reference.</summary>
    None = 0,

    /// <summary>The toolkit unloads it (disposes it, when it can be disposed).</summary>
    Unload = 1,
}

/// <summary>
/// Loads one file of a package: <paramref name="name"/> is its path without extension, <paramref name="extension"/>
/// ".json" for the description or ".png" for art, <paramref name="type"/> the asset type asked for.
/// Returns null when the file cannot be had.
/// </summary>
public delegate object? UiResourceLoader(string name, string extension, Type type, out UiAssetRelease release);
