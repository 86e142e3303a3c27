using System.Security.Cryptography;
using System.Text;
using Korvo.Publishing.Signing;
using Korvo.Packages.Cache;
using Korvo.Packages.Layout;

namespace Korvo.Publishing.Building;

/// <summary>
/// Turns a content folder into the static package layout: bundles named by their SHA-256, patches from
/// earlier versions, a signed manifest and the version file. Output depends only on the content, the version, the
/// sequence and the key: no time stamps, every list sorted, and a deterministic signature.
/// </summary>
public static class PackageBuilder
{
    public sealed record Options(string ContentDir, string Version, string OutDir, byte[] PrivateScalar)
    {
        public string? Package { get; init; }
        public long? Sequence { get; init; }
        public BundleGrouping Grouping { get; init; } = BundleGrouping.Folder;
        public BundleCompression Compression { get; init; } = BundleCompression.Default;

        /// <summary>Package folder whose earlier versions the patches start from; default: the output folder.</summary>
        public string? PreviousDir { get; init; }
        public int EarlierVersions { get; init; } = PatchWriter.DefaultEarlierVersions;
        public Action<int, int>? Progress { get; init; }
    }

    public static BuildResult Build(Options o)
    {
        if (!Directory.Exists(o.ContentDir)) throw new PackException($"content folder '{o.ContentDir}' does not exist");
        string package = o.Package ?? new DirectoryInfo(o.ContentDir).Name;
        Check(SafeNames.CheckFileName(package), $"package name '{package}'");
        Check(SafeNames.CheckFileName(o.Version), $"version '{o.Version}'");
        Directory.CreateDirectory(o.OutDir);
        long sequence = o.Sequence ?? NextSequence(o.OutDir, o.Version);

        var files = Directory.EnumerateFiles(o.ContentDir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(o.ContentDir, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(l => !l.Split('/').Any(s => s.StartsWith('.')))
            .OrderBy(l => l, StringComparer.Ordinal)
            .ToList();
        if (files.Count == 0) throw new PackException($"content folder '{o.ContentDir}' holds no files");
        foreach (string l in files) Check(SafeNames.CheckRelativePath(l), $"content file '{l}'");

        string KeyOf(string location) => o.Grouping == BundleGrouping.File ? location : Folder(location);
        var groups = files.GroupBy(KeyOf, StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        var built = new List<PatchWriter.Built>();
        var assets = new List<ManifestAsset>();
        var fresh = new List<string>();
        int done = 0;
        foreach (var group in groups)
        {
            var entries = group.Select(l => new KeyValuePair<string, byte[]>(l, File.ReadAllBytes(Path.Combine(o.ContentDir, l)))).ToList();
            using var buffer = new MemoryStream();
            BundleFormat.Write(buffer, entries, o.Compression);
            byte[] data = buffer.ToArray();
            string sha = Convert.ToHexStringLower(SHA256.HashData(data));
            string name = PackageLayout.BundleFileName(sha);
            string path = Path.Combine(o.OutDir, name);
            // Content-addressed: an existing file of that name already holds these bytes.
            if (!File.Exists(path) || new FileInfo(path).Length != data.Length)
            {
                AtomicFile.WriteAllBytes(path, data, durable: false);
                fresh.Add(name);
            }
            built.Add(new PatchWriter.Built(group.Key, new ManifestBundle(name, data.Length, sha), data));
            assets.AddRange(group.Select(l => new ManifestAsset(l, name, AssetTypes.FromPath(l))));
            o.Progress?.Invoke(++done, groups.Count);
        }

        var patches = new List<string>();
        var bundles = PatchWriter.AddPatches(built, o.PreviousDir ?? o.OutDir, o.OutDir, o.Version, o.EarlierVersions, KeyOf, patches);
        var manifest = new Manifest(package, o.Version, sequence, bundles, assets);
        byte[] body = manifest.ToJson();
        string manifestPath = Path.Combine(o.OutDir, PackageLayout.ManifestFileName(o.Version));
        if (o.Sequence == null && File.Exists(manifestPath) && !File.ReadAllBytes(manifestPath).AsSpan().SequenceEqual(body))
            throw new PackException($"version '{o.Version}' is already published in '{o.OutDir}' with other content; build a new version");
        AtomicFile.WriteAllBytes(manifestPath, body, durable: false);
        AtomicFile.WriteAllBytes(Path.Combine(o.OutDir, PackageLayout.SignatureFileName(o.Version)), DeterministicEcdsa.SignData(body, o.PrivateScalar), durable: false);
        // The version file is the pointer clients follow, so it moves last.
        AtomicFile.WriteAllBytes(Path.Combine(o.OutDir, PackageLayout.VersionFileName), Encoding.UTF8.GetBytes(o.Version + "\n"), durable: false);
        return new BuildResult(manifest, fresh, patches);
    }

    /// <summary>
    /// Rebuilding the current version keeps its sequence; a new version gets the next one, so a
    /// client never sees the sequence go down. An empty folder starts at 1.
    /// </summary>
    private static long NextSequence(string outDir, string version)
    {
        string versionFile = Path.Combine(outDir, PackageLayout.VersionFileName);
        if (!File.Exists(versionFile)) return 1;
        string current = File.ReadAllText(versionFile).Trim();
        string manifestFile = Path.Combine(outDir, PackageLayout.ManifestFileName(current));
        if (SafeNames.CheckFileName(current) != null || !File.Exists(manifestFile))
            throw new PackException($"'{outDir}' holds a version file without its manifest; give --sequence");
        var previous = Manifest.Parse(File.ReadAllBytes(manifestFile));
        return current == version ? previous.Sequence : previous.Sequence + 1;
    }

    private static string Folder(string location)
    {
        int slash = location.LastIndexOf('/');
        return slash < 0 ? "" : location[..slash];
    }

    private static void Check(string? fault, string what)
    {
        if (fault != null) throw new PackException($"{what} cannot be used: it {fault}");
    }
}
