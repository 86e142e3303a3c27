namespace Korvo.Packages.Layout;

/// <summary>File names of the static package layout (see docs/formats/packages.md).</summary>
public static class PackageLayout
{
    public const string VersionFileName = "package.version";
    public const string BundleExtension = ".kvb";

    /// <summary>Where a client build keeps its built-in packages and their settings file, below its built-in folder.</summary>
    public const string BuiltInFolderName = "korvo-packages";
    public const string SettingsFileName = "settings.json";

    /// <summary>Largest version file, manifest, signature set, stamp and root a client accepts, so an endless reply cannot fill memory.</summary>
    public const int MaxVersionFileBytes = 256;
    public const int MaxManifestBytes = 32 * 1024 * 1024;
    public const int MaxSignatureBytes = 16 * 1024;
    public const int MaxStampBytes = 4 * 1024;
    public const int MaxRootBytes = 64 * 1024;

    public static string ManifestFileName(string version) => $"manifest-{version}.json";
    public static string SignatureFileName(string version) => $"manifest-{version}.sig";
    public static string BundleFileName(string sha256Hex) => sha256Hex + BundleExtension;
}
