using System.Security.Cryptography;
using Korvo.Packages.Layout;

namespace Korvo.Publishing.Verifying;

/// <summary>
/// What a manifest names in a package folder, checked as a client would take it: the dictionary's and every
/// bundle's size, hash and entries, and every patch's size and hash.
/// </summary>
internal static class FolderContents
{
    public static List<string> Check(string dir, Manifest manifest, Action<int, int>? progress)
    {
        var (dictionary, dictionaryFault) = ReadDictionary(dir, manifest.Dictionary);
        if (dictionaryFault != null) return [dictionaryFault];
        var faults = new List<string>();
        var assetsByBundle = manifest.Assets.ToLookup(a => a.Bundle, StringComparer.Ordinal);
        int done = 0;
        foreach (var bundle in manifest.Bundles)
        {
            faults.AddRange(CheckBundle(dir, bundle, dictionary, assetsByBundle[bundle.Name]));
            faults.AddRange(bundle.Patches.Select(p => CheckPatch(dir, p)).OfType<string>());
            progress?.Invoke(++done, manifest.Bundles.Count);
        }
        return faults;
    }

    /// <summary>A listed patch that is absent or wrong costs clients a failed try before the full bundle.</summary>
    private static string? CheckPatch(string dir, ManifestPatch patch)
    {
        string path = Path.Combine(dir, patch.Name);
        if (!File.Exists(path)) return $"patch {patch.Name} is missing";
        byte[] data = File.ReadAllBytes(path);
        return data.Length == patch.Size && Convert.ToHexStringLower(SHA256.HashData(data)).Equals(patch.Sha256, StringComparison.Ordinal)
            ? null
            : $"patch {patch.Name} does not match its size and SHA-256";
    }

    /// <summary>The listed dictionary, read after its size and hash are checked; without it no bundle can be read, so a fault stops the check.</summary>
    private static (BundleDictionary? Dictionary, string? Fault) ReadDictionary(string dir, ManifestBundle? listed)
    {
        if (listed == null) return (null, null);
        string path = Path.Combine(dir, listed.Name);
        if (!File.Exists(path)) return (null, $"dictionary {listed.Name} is missing");
        if (!BundleIntegrity.FileMatches(path, listed)) return (null, $"dictionary {listed.Name} does not match its size and SHA-256");
        try
        {
            return (BundleDictionary.Read(File.ReadAllBytes(path), listed.Name), null);
        }
        catch (InvalidDataException e)
        {
            return (null, $"dictionary {listed.Name} cannot be read: {e.Message}");
        }
    }

    private static IEnumerable<string> CheckBundle(string dir, ManifestBundle bundle, BundleDictionary? dictionary, IEnumerable<ManifestAsset> assets)
    {
        string path = Path.Combine(dir, bundle.Name);
        if (!File.Exists(path))
        {
            yield return $"bundle {bundle.Name} is missing";
            yield break;
        }
        long length = new FileInfo(path).Length;
        if (length != bundle.Size)
        {
            yield return $"bundle {bundle.Name} is {length} bytes, the manifest says {bundle.Size}";
            yield break;
        }
        if (!BundleIntegrity.FileMatches(path, bundle))
        {
            yield return $"bundle {bundle.Name} does not match its SHA-256";
            yield break;
        }
        string? readFault = null;
        HashSet<string> locations = [];
        try
        {
            using var reader = new BundleReader(path, dictionary);
            locations = reader.Locations.ToHashSet(StringComparer.Ordinal);
            // Decoding every entry is what a client would do; a damaged or oversized one shows here first.
            foreach (string location in locations) reader.Read(location);
        }
        catch (Exception e) when (e is InvalidDataException or UnsafeNameException or IOException)
        {
            readFault = $"bundle {bundle.Name} cannot be read: {e.Message}";
        }
        if (readFault != null)
        {
            yield return readFault;
            yield break;
        }
        foreach (var asset in assets)
            if (!locations.Contains(asset.Path)) yield return $"asset '{asset.Path}' is not in its bundle {bundle.Name}";
    }
}
