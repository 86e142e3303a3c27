using System.Security.Cryptography;
using Korvo.Engine;
using Korvo.Packages.Layout;

namespace Korvo.Platform;

/// <summary>
/// Opens a bundle fetched over HTTP with the package manager's reader. That reader works on files, so the
/// body is stored first under the cache folder, named by its SHA-256 (temporary file, then rename); a body
/// that is not a bundle is removed again. The caller owns the returned reader and disposes it.
/// </summary>
public sealed class PackageBundleReader : IBundleReader<BundleReader>
{
    public static readonly PackageBundleReader Instance = new();

    public static string Folder => Path.Combine(EnginePaths.CacheFolder, "web-bundles");

    public BundleReader Read(byte[] data, string url)
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, Convert.ToHexStringLower(SHA256.HashData(data)) + ".bundle");
        // A full disk leaves no half-written file in the cache folder: the writer removes its temporary file.
        if (!File.Exists(path) || new FileInfo(path).Length != data.Length)
            AtomicFile.WriteAllBytes(path, data, durable: false);

        try
        {
            return new BundleReader(path);
        }
        catch (InvalidDataException)
        {
            File.Delete(path);
            throw;
        }
    }
}
