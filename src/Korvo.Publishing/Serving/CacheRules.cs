using Korvo.Packages.Layout;
using Korvo.Packages.Trust;

namespace Korvo.Publishing.Serving;

/// <summary>
/// The Cache-Control each file of a package folder needs, so any CDN in front of the server keeps the right
/// things. Files named by their content (bundles, dictionaries, patches) never change under their name, and neither does a
/// version's manifest: the builder refuses other content under a published version, and the stamp pins the
/// manifest's hash. Its signature may be written again, but only by a key that signs the same bytes. The stamp
/// moves: a cache may keep it for a few seconds, so a crowd of clients costs the origin one request, and serve
/// it while the origin fails, since its own expiry bounds how old a copy a client takes. The version file is the
/// publisher's pointer, which clients never read: no cache keeps it. Anything else (roots, the gate file) goes to
/// the origin each time.
/// </summary>
public static class CacheRules
{
    public const string Immutable = "public, max-age=31536000, immutable";
    public const string NotStored = "no-store";
    public const string Stamp = "public, max-age=5, stale-if-error=86400";
    public const string Revalidate = "no-cache";

    public static string For(string fileName)
    {
        if (fileName == StampDocument.FileName)
            return Stamp;
        if (fileName == PackageLayout.VersionFileName)
            return NotStored;
        if (fileName.EndsWith(PackageLayout.BundleExtension, StringComparison.Ordinal) || fileName.EndsWith(BundlePatch.Extension, StringComparison.Ordinal)
            || fileName.EndsWith(BundleDictionary.Extension, StringComparison.Ordinal))
            return Immutable;
        if (fileName.StartsWith("manifest-", StringComparison.Ordinal) && (fileName.EndsWith(".json", StringComparison.Ordinal) || fileName.EndsWith(".sig", StringComparison.Ordinal)))
            return Immutable;
        return Revalidate;
    }
}
