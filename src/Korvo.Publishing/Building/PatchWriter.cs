using System.Security.Cryptography;
using Korvo.Engine;
using Korvo.Packages.Layout;

namespace Korvo.Publishing.Building;

/// <summary>
/// Writes, for every new bundle, the patches from the bundles that held the same content folder in
/// every earlier version of the folder, so what a player moves depends on what changed, not on how far
/// behind they are; a patch is kept only when it saves enough to be worth a try. How many versions a
/// folder keeps (`prune --keep`) bounds the patches a release writes.
/// </summary>
internal static class PatchWriter
{
    /// <summary>
    /// A patch above this share of its bundle saves too little to be worth the base check and the
    /// second road a failed patch costs.
    /// </summary>
    public const double MaxShareOfBundle = 0.6;

    /// <summary>A bundle of the new version: its grouping key (content folder or file) and its bytes.</summary>
    public sealed record Built(string Key, ManifestBundle Bundle, byte[] Data);

    /// <summary>The bundles with their patches; <paramref name="fresh"/> gets the names of patch files that were new.</summary>
    public static IReadOnlyList<ManifestBundle> AddPatches(IReadOnlyList<Built> built, string previousDir, string outDir, string version,
        Func<string, string> keyOf, List<string> fresh)
    {
        var basesByKey = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var m in EarlierManifests(previousDir, version))
            foreach (var a in m.Assets)
            {
                string key = keyOf(a.Path);
                if (!basesByKey.TryGetValue(key, out var set)) basesByKey[key] = set = new SortedSet<string>(StringComparer.Ordinal);
                set.Add(m.FindBundle(a.Bundle)!.Sha256);
            }
        return built.Select(b => b.Bundle with
        {
            Patches = basesByKey.TryGetValue(b.Key, out var bases)
                ? bases.Where(from => from != b.Bundle.Sha256).Select(from => TryPatch(from, b, previousDir, outDir, fresh)).OfType<ManifestPatch>().ToArray()
                : [],
        }).ToList();
    }

    private static ManifestPatch? TryPatch(string from, Built to, string previousDir, string outDir, List<string> fresh)
    {
        string basePath = Path.Combine(previousDir, PackageLayout.BundleFileName(from));
        // A pruned or damaged base gives no patch; clients then take the full bundle.
        if (!File.Exists(basePath)) return null;
        byte[] baseData = File.ReadAllBytes(basePath);
        if (!Convert.ToHexStringLower(SHA256.HashData(baseData)).Equals(from, StringComparison.Ordinal)) return null;
        string name = BundlePatch.FileName(from, to.Bundle.Sha256);
        string path = Path.Combine(outDir, name);
        // Content-addressed by both ends and deterministic: a file of that name already holds this patch.
        byte[]? patch = File.Exists(path) ? File.ReadAllBytes(path) : BundlePatch.Create(baseData, to.Data);
        if (patch == null || patch.Length >= MaxShareOfBundle * to.Data.Length) return null;
        if (!File.Exists(path))
        {
            AtomicFile.WriteAllBytes(path, patch, durable: false);
            fresh.Add(name);
        }
        return new ManifestPatch(from, name, patch.Length, Convert.ToHexStringLower(SHA256.HashData(patch)));
    }

    /// <summary>The manifests of the other versions; manifests of a format this tool no longer reads give no bases.</summary>
    private static IEnumerable<Manifest> EarlierManifests(string dir, string version)
    {
        if (!Directory.Exists(dir)) return [];
        var manifests = new List<Manifest>();
        foreach (string file in Directory.EnumerateFiles(dir, PackageLayout.ManifestFileName("*")))
        {
            try
            {
                var m = Manifest.Parse(File.ReadAllBytes(file));
                if (m.Version != version) manifests.Add(m);
            }
            catch (ManifestException)
            {
            }
        }
        return manifests;
    }
}
