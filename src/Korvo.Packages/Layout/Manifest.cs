/*
 * Holds a package's bundles and assets in sorted, validated form, finds them by name, and converts
 * them to and from JSON. Both a manifest built in code and one read by Parse go through the
 * constructor, which sorts, validates and then builds the lookup tables, so the same rules hold
 * for either. ToJson and Parse mirror each other: a field added to one needs its counterpart in
 * the other. Nothing changes the lists or tables after construction.
 */
using System.Text.Json;
using Korvo.Packages.Trust;

namespace Korvo.Packages.Layout;

/// <summary>
/// The list of a package version: every bundle (name, size, SHA-256) and every asset with its
/// bundle and kind, plus the publisher's sequence number. <see cref="ToJson"/> writes the exact
/// bytes that get signed, so the same manifest always gives the same bytes.
/// </summary>
public sealed class Manifest
{
    /// <summary>
    /// ToJson writes this number and Parse accepts no other, so raising it makes Parse refuse
    /// manifests already written with the old one.
    /// </summary>
    public const int FormatVersion = 2;

    private readonly Dictionary<string, ManifestAsset> _assets;
    /// <summary>
    /// Keyed by path without extension, holding only names that lead to a single asset. With
    /// "ui/icon.png" alone, "ui/icon" finds it; add "ui/icon.json" and the short name finds
    /// neither. A short name equal to some asset's full path is left out too, as the full path
    /// already answers for it.
    /// </summary>
    private readonly Dictionary<string, ManifestAsset> _assetsWithoutExtension;
    private readonly Dictionary<string, ManifestBundle> _bundles;

    public Manifest(string package, string version, long sequence, IEnumerable<ManifestBundle> bundles,
        IEnumerable<ManifestAsset> assets, string? contentRoot = null, DateTimeOffset? validUntil = null)
    {
        ValidUntil = validUntil;
        Package = package;
        Version = version;
        Sequence = sequence;
        ContentRoot = contentRoot;
        // Ordinal order makes the written bytes independent of the caller's order and of the
        // machine's culture.
        Bundles = bundles.OrderBy(b => b.Name, StringComparer.Ordinal).ToArray();
        Assets = assets.OrderBy(a => a.Path, StringComparer.Ordinal).ToArray();
        // Must run before the tables are built: ToDictionary would meet a duplicate name with an
        // ArgumentException, which Parse does not translate, instead of the ManifestException
        // raised here.
        Validate();
        _bundles = Bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        _assets = Assets.ToDictionary(a => a.Path, StringComparer.Ordinal);
        // Callers may name an asset without its extension when that is unambiguous.
        _assetsWithoutExtension = Assets
            .GroupBy(a => StripExtension(a.Path), StringComparer.Ordinal)
            .Where(g => g.Count() == 1 && !_assets.ContainsKey(g.Key))
            .ToDictionary(g => g.Key, g => g.Single(), StringComparer.Ordinal);
    }

    public string Package { get; }
    public string Version { get; }
    public long Sequence { get; }

    /// <summary>When the release signature stops vouching for this manifest; null in simulated and older manifests.</summary>
    public DateTimeOffset? ValidUntil { get; }
    public IReadOnlyList<ManifestBundle> Bundles { get; }
    public IReadOnlyList<ManifestAsset> Assets { get; }

    /// <summary>Only in simulated manifests: the content folder the assets are read from.</summary>
    public string? ContentRoot { get; }

    /// <summary>
    /// The full path wins; the name without extension is tried only after it. Null means the name
    /// is unknown or its short form is ambiguous.
    /// </summary>
    public ManifestAsset? FindAsset(string location) =>
        _assets.TryGetValue(location, out var a) ? a :
        _assetsWithoutExtension.TryGetValue(location, out a) ? a : null;

    public ManifestBundle? FindBundle(string name) => _bundles.GetValueOrDefault(name);

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        // The writer is disposed at the end of this block, which flushes it into the buffer; the
        // newline added afterwards would otherwise land ahead of unflushed JSON.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteString("package", Package);
            w.WriteString("version", Version);
            w.WriteNumber("sequence", Sequence);
            // Optional fields are left out when null rather than written as null, and Parse reads
            // a missing one back as null.
            if (ValidUntil is { } until) w.WriteString("validUntil", TrustTime.ToText(until));
            if (ContentRoot != null) w.WriteString("contentRoot", ContentRoot);
            WriteArray(w, "bundles", Bundles, static (w, b) =>
            {
                w.WriteString("name", b.Name);
                w.WriteNumber("size", b.Size);
                w.WriteString("sha256", b.Sha256);
                // Patches are written in the order the bundle holds them, since the constructor
                // sorts only bundles and assets; that order is therefore part of the bytes. An
                // empty list writes no field, and Parse turns the missing field back into an empty
                // list.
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

    /// <summary>
    /// Writes the braces around each item itself, so the callback must write only the fields inside
    /// them.
    /// </summary>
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
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            int format = root.GetProperty("format").GetInt32();
            // Checked before any other field is read, so a manifest of another format is refused
            // by its number and not reported as malformed.
            if (format != FormatVersion) throw new ManifestException($"manifest format {format} is not one this client reads (it reads {FormatVersion}); refused");
            var bundles = root.GetProperty("bundles").EnumerateArray().Select(b => new ManifestBundle(
                b.GetProperty("name").GetString()!, b.GetProperty("size").GetInt64(), b.GetProperty("sha256").GetString()!)
            {
                Patches = b.TryGetProperty("patches", out var patches)
                    ? patches.EnumerateArray().Select(p => new ManifestPatch(p.GetProperty("from").GetString()!, p.GetProperty("name").GetString()!,
                        p.GetProperty("size").GetInt64(), p.GetProperty("sha256").GetString()!)).ToArray()
                    : [],
            }).ToArray();
            var assets = root.GetProperty("assets").EnumerateArray().Select(a => new ManifestAsset(
                a.GetProperty("path").GetString()!, a.GetProperty("bundle").GetString()!, a.GetProperty("type").GetString()!)).ToArray();
            string? contentRoot = root.TryGetProperty("contentRoot", out var cr) ? cr.GetString() : null;
            DateTimeOffset? validUntil = root.TryGetProperty("validUntil", out var vu) ? vu.GetDateTimeOffset() : null;
            // Built inside the try so that a name refused by the constructor's validation also
            // reaches the caller as a ManifestException.
            return new Manifest(root.GetProperty("package").GetString()!, root.GetProperty("version").GetString()!,
                root.GetProperty("sequence").GetInt64(), bundles, assets, contentRoot, validUntil);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new ManifestException("manifest is malformed: " + e.Message);
        }
        catch (UnsafeNameException e)
        {
            throw new ManifestException("manifest is refused: " + e.Message);
        }
    }

    private void Validate()
    {
        SafeNames.RequireFileName(Package, "package name");
        SafeNames.RequireFileName(Version, "version");
        if (Sequence < 0) throw new ManifestException($"sequence {Sequence} is negative");
        // Serves twice: it catches repeated bundles in the first loop, then is the set of known
        // bundles that asset entries are checked against.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in Bundles)
        {
            SafeNames.RequireFileName(b.Name, "bundle name");
            if (!IsSha256Hex(b.Sha256)) throw new ManifestException($"bundle '{b.Name}' has no valid SHA-256");
            // Ties the file name to the content hash, so bundles with different hashes cannot
            // claim the same name.
            if (b.Name != PackageLayout.BundleFileName(b.Sha256)) throw new ManifestException($"bundle '{b.Name}' is not named by its SHA-256");
            if (b.Size < 0) throw new ManifestException($"bundle '{b.Name}' has a negative size");
            if (!seen.Add(b.Name)) throw new ManifestException($"bundle '{b.Name}' is listed twice");
            foreach (var p in b.Patches) ValidatePatch(b, p);
        }
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in Assets)
        {
            SafeNames.RequireRelativePath(a.Path, "asset path");
            if (!paths.Add(a.Path)) throw new ManifestException($"asset '{a.Path}' is listed twice");
            // With a content root the assets are read from that folder, so their bundle names need
            // not match a listed bundle.
            if (ContentRoot == null && !seen.Contains(a.Bundle)) throw new ManifestException($"asset '{a.Path}' names the unknown bundle '{a.Bundle}'");
        }
    }

    private static void ValidatePatch(ManifestBundle bundle, ManifestPatch patch)
    {
        SafeNames.RequireFileName(patch.Name, "patch name");
        if (!IsSha256Hex(patch.From) || !IsSha256Hex(patch.Sha256)) throw new ManifestException($"patch '{patch.Name}' has no valid SHA-256");
        // The expected name comes from the hash the patch starts from and the hash of the bundle
        // it makes, so a patch listed under the wrong bundle is refused.
        if (patch.Name != BundlePatch.FileName(patch.From, bundle.Sha256)) throw new ManifestException($"patch '{patch.Name}' of bundle '{bundle.Name}' is not named by the two bundles' SHA-256");
        if (patch.Size < 0) throw new ManifestException($"patch '{patch.Name}' has a negative size");
    }

    /// <summary>
    /// Upper-case digits are refused, so a hash has one spelling and plain string comparison is
    /// enough.
    /// </summary>
    private static bool IsSha256Hex(string s) => s.Length == 64 && s.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));

    private static string StripExtension(string path)
    {
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        // The dot must come after at least one character of the last path segment. "a/b.png" has
        // its slash at 1 and dot at 3, giving "a/b"; "a/.config" has its dot at 2 and stays whole,
        // as does "v1.2/readme", whose dot lies in a folder name. Only the last extension goes:
        // "b.tar.gz" gives "b.tar".
        return dot > slash + 1 ? path[..dot] : path;
    }
}
