using Korvo.Packages.Layout;
using Korvo.Packages.Trust;

namespace Korvo.Publishing.Signing;

/// <summary>
/// A package folder's roots as a client sees them: from the root the client ships along the folder's
/// root-{serial}.json files, each checked as a download checks it, with the size caps a client keeps.
/// </summary>
public static class FolderRoots
{
    /// <summary>An update begun under <paramref name="trust"/> that has followed every newer root in <paramref name="dir"/>.</summary>
    public static TrustUpdate Walk(string dir, TrustedMetadata trust)
    {
        var update = trust.BeginUpdate();
        while (File.Exists(Path.Combine(dir, update.NextRootFile)))
            update.AddRoot(ReadCapped(Path.Combine(dir, update.NextRootFile), PackageLayout.MaxRootBytes));
        return update;
    }

    /// <summary>A file a client reads with a size cap, refused here the same way.</summary>
    public static byte[] ReadCapped(string path, int maxBytes)
    {
        long length = new FileInfo(path).Length;
        if (length > maxBytes) throw new ManifestException($"'{path}' is {length} bytes, more than the {maxBytes} allowed");
        return File.ReadAllBytes(path);
    }
}
