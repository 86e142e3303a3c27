namespace Korvo.Packages;

/// <summary>Where a package takes its manifest and bundles from.</summary>
public enum PackageMode
{
    /// <summary>Not initialised yet.</summary>
    None = 0,
    /// <summary>A manifest made on the fly from a content folder; assets are read from their source files.</summary>
    Simulated = 1,
    /// <summary>Only the package that the build carries in its built-in folder.</summary>
    Offline = 2,
    /// <summary>Versions, manifests and bundles from a host server, with the built-in files as a floor.</summary>
    Hosted = 3,
}
