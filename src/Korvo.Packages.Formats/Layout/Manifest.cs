using System.Text.Json;
using Korvo.Packages.Trust;

namespace Korvo.Packages.Layout;

/// <summary>
/// The list of a package version: every bundle (name, size, SHA-256), the dictionary its bundles'
/// entries were compressed with (if any), every asset with its bundle and kind, plus the publisher's
/// sequence number. <see cref="ToJson"/> writes the exact
/// bytes that get signed, so the same manifest always gives the same bytes.
/// </summary>
public sealed class Manifest
{
    public const int FormatVersion = 3;

    private static readonly System.Buffers.SearchValues<char> LowerHex = System.Buffers.SearchValues.Create("0123456789abcdef");

    // Both lists are sorted by name (ordinal), so lookups are binary searches and no index is kept beside them.
    private readonly ManifestBundle[] _bundles;
    private readonly ManifestAsset[] _assets;

    public Manifest(string package, string version, long sequence, IEnumerable<ManifestBundle> bundles,
        IEnumerable<ManifestAsset> assets, string? contentRoot = null, DateTimeOffset? validUntil = null, ManifestBundle? dictionary = null)
        : this(package, version, sequence, bundles, assets, contentRoot, validUntil, dictionary, assetBundlesListed: false)
    {
    }

    /// <param name="assetBundlesListed">Every asset's bundle was already found among <paramref name="bundles"/> (the reader
    /// looks each up as it reads), so the check need not search for it a second time.</param>
    internal Manifest(string package, string version, long sequence, IEnumerable<ManifestBundle> bundles,
        IEnumerable<ManifestAsset> assets, string? contentRoot, DateTimeOffset? validUntil, ManifestBundle? dictionary, bool assetBundlesListed)
    {
        ValidUntil = validUntil;
        Dictionary = dictionary;
        Package = package;
        Version = version;
        Sequence = sequence;
        ContentRoot = contentRoot;
        _bundles = Sorted<ManifestBundle, ByName>(bundles);
        _assets = Sorted<ManifestAsset, ByPath>(assets);
        Validate(assetBundlesListed);
    }

    public string Package { get; }
    public string Version { get; }
    public long Sequence { get; }

    /// <summary>When the release signature stops vouching for this manifest; null in simulated and older manifests.</summary>
    public DateTimeOffset? ValidUntil { get; }
    public IReadOnlyList<ManifestBundle> Bundles => _bundles;

    /// <summary>The dictionary file every bundle needs to be read, listed and checked like a bundle; null when the bundles use none.</summary>
    public ManifestBundle? Dictionary { get; }

    /// <summary>Every file the client keeps for this version: the bundles and the dictionary.</summary>
    public IEnumerable<ManifestBundle> Files => Dictionary == null ? _bundles : _bundles.Append(Dictionary);
    public IReadOnlyList<ManifestAsset> Assets => _assets;

    /// <summary>Only in simulated manifests: the content folder the assets are read from.</summary>
    public string? ContentRoot { get; }

    /// <summary>The asset at <paramref name="location"/>, or the only one whose location is <paramref name="location"/> plus an extension.</summary>
    public ManifestAsset? FindAsset(string location)
    {
        int at = IndexOf(_assets, new PathProbe(location));
        if (at >= 0) return _assets[at];
        // Callers may name an asset without its extension when that is unambiguous: location + "." + a last
        // segment's extension, which sorts among the paths that start with location + ".".
        if (location.Length == 0 || location[^1] == '/') return null;
        string prefix = location + ".";
        int first = IndexOf(_assets, new PathProbe(prefix));
        ManifestAsset? found = null;
        for (int i = first >= 0 ? first : ~first; i < _assets.Length && _assets[i].Path.StartsWith(prefix, StringComparison.Ordinal); i++)
        {
            if (_assets[i].Path.AsSpan(prefix.Length).IndexOfAny('.', '/') >= 0) continue;
            if (found != null) return null;
            found = _assets[i];
        }
        return found;
    }

    public ManifestBundle? FindBundle(string name)
    {
        int at = IndexOfName(name);
        return at >= 0 ? _bundles[at] : null;
    }

    /// <summary>Whether <paramref name="name"/> is one of <see cref="Files"/>.</summary>
    public bool ListsFile(ReadOnlySpan<char> name) => IndexOfName(name) >= 0 || (Dictionary is { } d && d.CompareName(name) == 0);

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteString("package", Package);
            w.WriteString("version", Version);
            w.WriteNumber("sequence", Sequence);
            if (ValidUntil is { } until) w.WriteString("validUntil", TrustTime.ToText(until));
            if (ContentRoot != null) w.WriteString("contentRoot", ContentRoot);
            if (Dictionary is { } d)
            {
                w.WriteStartObject("dictionary");
                w.WriteString("name", d.Name);
                w.WriteNumber("size", d.Size);
                w.WriteString("sha256", d.Sha256);
                w.WriteEndObject();
            }
            WriteArray(w, "bundles", Bundles, static (w, b) =>
            {
                w.WriteString("name", b.Name);
                w.WriteNumber("size", b.Size);
                w.WriteString("sha256", b.Sha256);
                if (b.Patches.Count > 0)
                    WriteArray(w, "patches", b.Patches, static (w, p) =>
                    {
                        w.WriteString("from", p.From);
                        w.WriteString("name", p.Name);
                        w.WriteNumber("size", p.Size);
                        w.WriteString("sha256", p.Sha256);
                    });
            });
            WriteArray(w, "assets", Assets, static (w, a) =>
            {
                w.WriteString("path", a.Path);
                w.WriteString("bundle", a.Bundle);
                w.WriteString("type", a.Type);
            });
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void WriteArray<T>(Utf8JsonWriter w, string name, IEnumerable<T> items, Action<Utf8JsonWriter, T> writeFields)
    {
        w.WriteStartArray(name);
        foreach (var item in items)
        {
            w.WriteStartObject();
            writeFields(w, item);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    public static Manifest Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            return ManifestReader.Read(json);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new ManifestException("manifest is malformed: " + e.Message);
        }
        catch (UnsafeNameException e)
        {
            throw new ManifestException("manifest is refused: " + e.Message);
        }
    }

    /// <summary>The index of the bundle named by <paramref name="hash"/> in a list sorted by name, or the complement of where it would go.</summary>
    internal static int IndexByName(ManifestBundle[] sorted, Sha256Value hash) => IndexOf(sorted, new HashProbe(hash));

    /// <summary>
    /// The bundles sorted by name; a list already in order (as the tool writes it) stays as it is, and an array the
    /// caller hands over (the reader's) is not copied.
    /// </summary>
    internal static ManifestBundle[] SortedByName(IEnumerable<ManifestBundle> bundles) => Sorted<ManifestBundle, ByName>(bundles);

    /// <summary>A stable ordinal sort that leaves a list already in order as it is.</summary>
    private static T[] Sorted<T, TKey>(IEnumerable<T> items) where TKey : ISortKey<T>
    {
        // Arrays come from the reader or from a caller's own list copied once; either is the manifest's from here on.
        var array = items as T[] ?? items.ToArray();
        for (int i = 1; i < array.Length; i++)
            if (TKey.Compare(array[i - 1], array[i]) > 0)
                return array.Order(Comparer<T>.Create(TKey.Compare)).ToArray();
        return array;
    }

    private int IndexOfName(ReadOnlySpan<char> name) =>
        Sha256Value.TryParseBundleName(name, out var hash) ? IndexByName(_bundles, hash) : IndexOf(_bundles, new NameProbe(name));

    /// <summary>Binary search in a list sorted by the probe's key: the index, or the complement of where the key would go.</summary>
    private static int IndexOf<T, TProbe>(T[] sorted, TProbe probe) where TProbe : IProbe<T>, allows ref struct
    {
        int low = 0, high = sorted.Length - 1;
        while (low <= high)
        {
            int mid = low + ((high - low) >> 1);
            int order = probe.Order(sorted[mid]);
            if (order == 0) return mid;
            if (order < 0) low = mid + 1;
            else high = mid - 1;
        }
        return ~low;
    }

    // How a list is sorted and searched, as types rather than delegates: a manifest of many files searches its
    // bundles once per asset, and each step then compares directly instead of calling through a delegate.
    private interface ISortKey<T>
    {
        static abstract int Compare(T a, T b);
    }

    private interface IProbe<T>
    {
        /// <summary>The ordinal order of the item's key against the key searched for.</summary>
        int Order(T item);
    }

    private readonly struct ByName : ISortKey<ManifestBundle>
    {
        public static int Compare(ManifestBundle a, ManifestBundle b) => ManifestBundle.CompareNames(a, b);
    }

    private readonly struct ByPath : ISortKey<ManifestAsset>
    {
        public static int Compare(ManifestAsset a, ManifestAsset b) => string.CompareOrdinal(a.Path, b.Path);
    }

    private readonly ref struct NameProbe(ReadOnlySpan<char> name) : IProbe<ManifestBundle>
    {
        private readonly ReadOnlySpan<char> _name = name;

        public int Order(ManifestBundle item) => item.CompareName(_name);
    }

    private readonly struct HashProbe(Sha256Value hash) : IProbe<ManifestBundle>
    {
        public int Order(ManifestBundle item) => item.CompareName(hash);
    }

    private readonly ref struct PathProbe(ReadOnlySpan<char> path) : IProbe<ManifestAsset>
    {
        private readonly ReadOnlySpan<char> _path = path;

        public int Order(ManifestAsset item) => item.Path.AsSpan().SequenceCompareTo(_path);
    }

    private void Validate(bool assetBundlesListed)
    {
        SafeNames.RequireFileName(Package, "package name");
        SafeNames.RequireFileName(Version, "version");
        if (Sequence < 0) throw new ManifestException($"sequence {Sequence} is negative");
        for (int i = 0; i < _bundles.Length; i++)
        {
            var b = _bundles[i];
            if (!b.NamedBySha256)
            {
                // A bundle named by its hash is a file name and a valid hash by how it is held; any other is refused here.
                SafeNames.RequireFileName(b.Name, "bundle name");
                if (!IsSha256Hex(b.Sha256)) throw new ManifestException($"bundle '{b.Name}' has no valid SHA-256");
                throw new ManifestException($"bundle '{b.Name}' is not named by its SHA-256");
            }
            if (b.Size < 0) throw new ManifestException($"bundle '{b.Name}' has a negative size");
            if (i > 0 && ManifestBundle.CompareNames(b, _bundles[i - 1]) == 0) throw new ManifestException($"bundle '{b.Name}' is listed twice");
            foreach (var p in b.Patches) ValidatePatch(b, p);
        }
        if (Dictionary is { } d)
        {
            SafeNames.RequireFileName(d.Name, "dictionary name");
            if (!IsSha256Hex(d.Sha256) || d.Name != BundleDictionary.FileNameOf(d.Sha256))
                throw new ManifestException($"dictionary '{d.Name}' is not named by its SHA-256");
            if (d.Size < 0) throw new ManifestException($"dictionary '{d.Name}' has a negative size");
        }
        for (int i = 0; i < _assets.Length; i++)
        {
            var a = _assets[i];
            SafeNames.RequireRelativePath(a.Path, "asset path");
            if (i > 0 && a.Path == _assets[i - 1].Path) throw new ManifestException($"asset '{a.Path}' is listed twice");
            if (ContentRoot == null && !assetBundlesListed && FindBundle(a.Bundle) == null) throw new ManifestException($"asset '{a.Path}' names the unknown bundle '{a.Bundle}'");
        }
    }

    private static void ValidatePatch(ManifestBundle bundle, ManifestPatch patch)
    {
        SafeNames.RequireFileName(patch.Name, "patch name");
        if (!IsSha256Hex(patch.From) || !IsSha256Hex(patch.Sha256)) throw new ManifestException($"patch '{patch.Name}' has no valid SHA-256");
        if (patch.Name != BundlePatch.FileName(patch.From, bundle.Sha256)) throw new ManifestException($"patch '{patch.Name}' of bundle '{bundle.Name}' is not named by the two bundles' SHA-256");
        if (patch.Size < 0) throw new ManifestException($"patch '{patch.Name}' has a negative size");
    }

    private static bool IsSha256Hex(ReadOnlySpan<char> s) => s.Length == 64 && !s.ContainsAnyExcept(LowerHex);
}
