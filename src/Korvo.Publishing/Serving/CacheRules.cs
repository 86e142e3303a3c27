using Korvo.Packages.Layout;

namespace Korvo.Publishing.Serving;

/// <summary>
/// The Cache-Control each file of a package folder needs, so any CDN in front of the server keeps the right
/// things: files named by their content (bundles, patches) never change under their name; a version's
/// manifest and signature never change either (a published version is never rebuilt with other content,
/// and a client refuses other bytes for a sequence it accepted); the version file is the one pointer that
/// moves, so no cache may keep it.
/// </summary>
public static class CacheRules
{
    public const string Immutable = "public, max-age=31536000, immutable";
    public const string NotStored = "no-store";

    /// <summary>Everything else (gate files, keys' metadata) is kept only when the server confirms it is current.</summary>
    public const string Revalidate = "no-cache";

    // Patches are named "{from-sha256}-{to-sha256}.kvpatch": content-addressed like bundles.
    private const string PatchExtension = ".kvpatch";

    public static string For(string fileName)
    {
        if (fileName.Equals(PackageLayout.VersionFileName, StringComparison.Ordinal))
            return NotStored;
        if (fileName.EndsWith(PackageLayout.BundleExtension, StringComparison.Ordinal) || fileName.EndsWith(PatchExtension, StringComparison.Ordinal))
            return Immutable;
        if (fileName.StartsWith("manifest-", StringComparison.Ordinal) && (fileName.EndsWith(".json", StringComparison.Ordinal) || fileName.EndsWith(".sig", StringComparison.Ordinal)))
            return Immutable;
        return Revalidate;
    }
}
