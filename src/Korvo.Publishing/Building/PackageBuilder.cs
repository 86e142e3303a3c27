using System.Security.Cryptography;
using System.Text;
using Korvo.Engine;
using Korvo.Publishing.Signing;
using Korvo.Packages.Layout;
using Korvo.Packages.Trust;

namespace Korvo.Publishing.Building;

/// <summary>
/// Turns a content folder into the static package layout: bundles named by their SHA-256, the dictionary
/// their entries are compressed with, patches from earlier versions, a manifest signed by the release
/// keys, and the version file. The manifest's bytes
/// depend only on the content, the version, the sequence and the expiry: every list sorted, no build
/// time. The signatures (random nonces) lie in their own file, so a rebuild gives the same manifest bytes.
/// </summary>
public static class PackageBuilder
{
    /// <summary>How long a new version's release signatures vouch for it by default.</summary>
    public static readonly TimeSpan DefaultValidity = TimeSpan.FromDays(365);

    public sealed record Options(string ContentDir, string Version, string OutDir, IReadOnlyList<SigningKey> ReleaseKeys)
    {
        /// <summary>The manifest's expiry; default: the current version's when it is rebuilt, else a year from today.</summary>
        public DateTimeOffset? ValidUntil { get; init; }
        public TimeProvider Clock { get; init; } = TimeProvider.System;
        public string? Package { get; init; }
        public long? Sequence { get; init; }
        public BundleGrouping Grouping { get; init; } = BundleGrouping.Folder;
        public BundleCompression Compression { get; init; } = BundleCompression.Default;
        public DictionaryMode Dictionary { get; init; } = DictionaryMode.Auto;

        /// <summary>Package folder whose earlier versions the patches start from; default: the output folder.</summary>
        public string? PreviousDir { get; init; }
        public Action<int, int>? Progress { get; init; }
    }

    public static BuildResult Build(Options o)
    {
        if (!Directory.Exists(o.ContentDir)) throw new PackException($"content folder '{o.ContentDir}' does not exist");
        string package = o.Package ?? new DirectoryInfo(o.ContentDir).Name;
        Check(SafeNames.CheckFileName(package), $"package name '{package}'");
        Check(SafeNames.CheckFileName(o.Version), $"version '{o.Version}'");
        if (o.ReleaseKeys.Count == 0) throw new PackException("a build needs at least one release key");
        Directory.CreateDirectory(o.OutDir);
        var current = CurrentManifest(o.OutDir, needed: o.Sequence == null);
        long sequence = o.Sequence ?? (current == null ? 1 : current.Version == o.Version ? current.Sequence : current.Sequence + 1);
        // A day boundary, so builds of one day agree byte for byte without an explicit expiry.
        var validUntil = o.ValidUntil ?? (current?.Version == o.Version ? current.ValidUntil : null)
            ?? new DateTimeOffset(o.Clock.GetUtcNow().UtcDateTime.Date, TimeSpan.Zero) + DefaultValidity;

        var files = Directory.EnumerateFiles(o.ContentDir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(o.ContentDir, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(l => !l.Split('/').Any(s => s.StartsWith('.')))
            .OrderBy(l => l, StringComparer.Ordinal)
            .ToList();
        if (files.Count == 0) throw new PackException($"content folder '{o.ContentDir}' holds no files");
        foreach (string l in files) Check(SafeNames.CheckRelativePath(l), $"content file '{l}'");

        var dictionary = PackageDictionary.Choose(o.Dictionary, o.Compression, o.PreviousDir ?? o.OutDir, o.ContentDir, files);
        ManifestBundle? listedDictionary = null;
        if (dictionary != null)
        {
            listedDictionary = new ManifestBundle(dictionary.FileName, dictionary.File.Length, dictionary.Sha256);
            WriteIfNew(Path.Combine(o.OutDir, dictionary.FileName), dictionary.File);
        }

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
            BundleFormat.Write(buffer, entries, o.Compression, dictionary);
            byte[] data = buffer.ToArray();
            string sha = Convert.ToHexStringLower(SHA256.HashData(data));
            string name = PackageLayout.BundleFileName(sha);
            if (WriteIfNew(Path.Combine(o.OutDir, name), data)) fresh.Add(name);
            built.Add(new PatchWriter.Built(group.Key, new ManifestBundle(name, data.Length, sha), data));
            assets.AddRange(group.Select(l => new ManifestAsset(l, name, AssetTypes.FromPath(l))));
            o.Progress?.Invoke(++done, groups.Count);
        }

        var patches = new List<string>();
        var bundles = PatchWriter.AddPatches(built, o.PreviousDir ?? o.OutDir, o.OutDir, o.Version, KeyOf, patches);
        var manifest = new Manifest(package, o.Version, sequence, bundles, assets, validUntil: validUntil, dictionary: listedDictionary);
        byte[] body = manifest.ToJson();
        string manifestPath = Path.Combine(o.OutDir, PackageLayout.ManifestFileName(o.Version));
        if (o.Sequence == null && File.Exists(manifestPath) && !File.ReadAllBytes(manifestPath).AsSpan().SequenceEqual(body))
            throw new PackException($"version '{o.Version}' is already published in '{o.OutDir}' with other content; build a new version");
        AtomicFile.WriteAllBytes(manifestPath, body, durable: false);
        var seals = new SealSet();
        foreach (var key in o.ReleaseKeys) key.Seal(body, seals);
        AtomicFile.WriteAllBytes(Path.Combine(o.OutDir, PackageLayout.SignatureFileName(o.Version)), seals.ToJson(), durable: false);
        // The version file is the pointer clients follow, so it moves last.
        AtomicFile.WriteAllBytes(Path.Combine(o.OutDir, PackageLayout.VersionFileName), Encoding.UTF8.GetBytes(o.Version + "\n"), durable: false);
        return new BuildResult(manifest, fresh, patches);
    }

    /// <summary>
    /// The manifest the folder's version file names, or null for an empty folder. Rebuilding the
    /// current version keeps its sequence; a new version gets the next one, so a client never
    /// sees the sequence go down.
    /// </summary>
    private static Manifest? CurrentManifest(string outDir, bool needed)
    {
        string versionFile = Path.Combine(outDir, PackageLayout.VersionFileName);
        if (!File.Exists(versionFile)) return null;
        string current = File.ReadAllText(versionFile).Trim();
        string manifestFile = Path.Combine(outDir, PackageLayout.ManifestFileName(current));
        if (SafeNames.CheckFileName(current) != null || !File.Exists(manifestFile))
            return needed ? throw new PackException($"'{outDir}' holds a version file without its manifest; give --sequence") : null;
        return Manifest.Parse(File.ReadAllBytes(manifestFile));
    }

    /// <summary>Content-addressed: an existing file of that name and length already holds these bytes.</summary>
    private static bool WriteIfNew(string path, byte[] data)
    {
        if (File.Exists(path) && new FileInfo(path).Length == data.Length) return false;
        AtomicFile.WriteAllBytes(path, data, durable: false);
        return true;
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
