using System.Security.Cryptography;

namespace Korvo.Packages.Layout;

/// <summary>Whether a file on disk is exactly the bundle its manifest entry describes.</summary>
public static class BundleIntegrity
{
    public static bool FileMatches(string path, ManifestBundle bundle)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        if (f.Length != bundle.Size) return false;
        return bundle.HasSha256(SHA256.HashData(f));
    }
}
