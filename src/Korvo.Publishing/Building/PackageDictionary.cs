using System.Security.Cryptography;
using Korvo.Packages.Layout;
using ZstdSharp;

namespace Korvo.Publishing.Building;

/// <summary>Picks the dictionary a build compresses its entries with: the folder's current one, or one trained on the content.</summary>
internal static class PackageDictionary
{
    // An entry that zstd's fastest level cannot shrink by a tenth (images, encrypted code) teaches the dictionary nothing.
    private const double MaxSampleShare = 0.9;

    public static BundleDictionary? Choose(DictionaryMode mode, BundleCompression compression, string previousDir, string contentDir, IReadOnlyList<string> files)
    {
        if (mode == DictionaryMode.None || !compression.Compresses) return null;
        if (mode == DictionaryMode.Auto && Current(previousDir) is { } current) return current;
        var paths = files.Select(l => Path.Combine(contentDir, l)).Where(Teaches).ToList();
        var lengths = paths.Select(p => new FileInfo(p).Length).ToList();
        byte[]? trained = DictionaryTrainer.Train(lengths, (i, offset, count) => ReadSlice(paths[i], offset, count), compression.ZstdLevel);
        return trained == null ? null : BundleDictionary.FromBytes(trained, compression.ZstdLevel);
    }

    /// <summary>The dictionary of the version the folder's version file names, when its file is there intact.</summary>
    private static BundleDictionary? Current(string dir)
    {
        string versionFile = Path.Combine(dir, PackageLayout.VersionFileName);
        if (!File.Exists(versionFile)) return null;
        string manifestFile = Path.Combine(dir, PackageLayout.ManifestFileName(File.ReadAllText(versionFile).Trim()));
        if (!File.Exists(manifestFile)) return null;
        Manifest manifest;
        try
        {
            manifest = Manifest.Parse(File.ReadAllBytes(manifestFile));
        }
        catch (ManifestException)
        {
            return null; // an older format: its entries share nothing with this one's
        }
        if (manifest.Dictionary is not { } listed) return null;
        string path = Path.Combine(dir, listed.Name);
        if (!File.Exists(path)) return null;
        byte[] file = File.ReadAllBytes(path);
        return listed.HasSha256(SHA256.HashData(file)) ? BundleDictionary.Read(file, listed.Name) : null;
    }

    // The first mebibyte tells whether an entry compresses: reading a large entry whole here would read it twice per build.
    private const int ProbeBytes = 1 << 20;

    private static bool Teaches(string path)
    {
        byte[] data = ReadSlice(path, 0, (int)Math.Min(new FileInfo(path).Length, ProbeBytes));
        if (data.Length == 0) return false;
        using var fast = new Compressor(1);
        return fast.Wrap(data).Length < MaxSampleShare * data.Length;
    }

    private static byte[] ReadSlice(string path, long offset, int count)
    {
        using var file = File.OpenHandle(path);
        var slice = new byte[count];
        for (int done = 0; done < count;)
        {
            int n = RandomAccess.Read(file, slice.AsSpan(done), offset + done);
            if (n == 0) throw new IOException($"'{path}' changed while the package was built");
            done += n;
        }
        return slice;
    }
}
