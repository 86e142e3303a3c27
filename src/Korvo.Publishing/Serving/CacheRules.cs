using Korvo.Packages.Layout;
using Korvo.Packages.Trust;

namespace Korvo.Publishing.Serving;

/// <summary>
/// The Cache-Control each file of a package folder needs, so any CDN in front of the server keeps the right
/// things. Files named by their content (bundles, patches) never change under their name. The pointers
/// (the version file and the stamp) move, so no cache may keep them. Everything else, manifests and their
/// signatures included, is cached by name but checked with the origin before each use: a manifest is
/// signed anew under the same name when its expiry is renewed or the release key rotates.
/// </summary>
public static class CacheRules
{
    public const string Immutable = "public, max-age=31536000, immutable";
    public const string NotStored = "no-store";
    public const string Revalidate = "public, no-cache";

    public static string For(string fileName)
    {
        if (fileName is PackageLayout.VersionFileName or StampDocument.FileName)
            return NotStored;
        if (fileName.EndsWith(PackageLayout.BundleExtension, StringComparison.Ordinal) || fileName.EndsWith(BundlePatch.Extension, StringComparison.Ordinal))
            return Immutable;
        return Revalidate;
    }
}
