using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Korvo.Packages.Layout;

/// <summary>
/// Reads manifest JSON in one pass over its bytes, straight into the model: no document tree and no
/// second copy of the text. A bundle named by its hash keeps only the hash, an asset holds the bundle it
/// names and its type is one of the known kinds, so a large manifest costs little more than its paths.
/// </summary>
internal static class ManifestReader
{
    private const int MaxNameChars = 256;

    /// <exception cref="JsonException">The bytes are not JSON or lack a member.</exception>
    /// <exception cref="InvalidOperationException">A member holds a value of the wrong kind.</exception>
    /// <exception cref="FormatException">A number or time does not fit its member.</exception>
    /// <exception cref="ManifestException">The format is not the one this client reads.</exception>
    public static Manifest Read(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        Require(reader.Read() && reader.TokenType == JsonTokenType.StartObject, "the manifest is not a JSON object");
        int? format = null;
        string? package = null, version = null, contentRoot = null;
        long? sequence = null;
        DateTimeOffset? validUntil = null;
        ManifestBundle[]? bundles = null;
        ManifestBundle? dictionary = null;
        ManifestAsset[]? assets = null;
        ManifestBundle[]? assetsListedIn = null; // the bundle list in which every asset's bundle was found, if any
        while (NextMember(ref reader))
        {
            if (reader.ValueTextEquals("format"u8))
            {
                format = NextValue(ref reader).GetInt32();
                // Read first, so a newer format is named as such before its other members can fail.
                if (format != Manifest.FormatVersion) throw UnknownFormat(format.Value);
            }
            else if (reader.ValueTextEquals("package"u8)) package = NextString(ref reader, "package");
            else if (reader.ValueTextEquals("version"u8)) version = NextString(ref reader, "version");
            else if (reader.ValueTextEquals("sequence"u8)) sequence = NextValue(ref reader).GetInt64();
            else if (reader.ValueTextEquals("validUntil"u8)) validUntil = NextValue(ref reader).GetDateTimeOffset();
            else if (reader.ValueTextEquals("contentRoot"u8)) contentRoot = NextValue(ref reader).GetString();
            else if (reader.ValueTextEquals("bundles"u8)) bundles = Manifest.SortedByName(ReadBundles(ref reader).ToArray());
            else if (reader.ValueTextEquals("dictionary"u8)) dictionary = ReadDictionary(ref reader);
            else if (reader.ValueTextEquals("assets"u8)) (assets, assetsListedIn) = ReadAssets(ref reader, bundles);
            else reader.Skip();
        }
        if (format == null) throw Missing("format");
        return new Manifest(package ?? throw Missing("package"), version ?? throw Missing("version"), sequence ?? throw Missing("sequence"),
            bundles ?? throw Missing("bundles"), assets ?? throw Missing("assets"), contentRoot, validUntil, dictionary,
            // A later "bundles" member replaces the list the assets were found in.
            assetBundlesListed: assetsListedIn != null && assetsListedIn == bundles);
    }

    public static ManifestException UnknownFormat(int format) =>
        new($"manifest format {format} is not one this client reads (it reads {Manifest.FormatVersion}); refused");

    private static List<ManifestBundle> ReadBundles(ref Utf8JsonReader reader)
    {
        var bundles = new List<ManifestBundle>();
        RequireStart(ref reader, JsonTokenType.StartArray, "bundles");
        while (NextItem(ref reader, "bundles")) bundles.Add(ReadFile(ref reader));
        return bundles;
    }

    private static ManifestBundle ReadDictionary(ref Utf8JsonReader reader)
    {
        RequireStart(ref reader, JsonTokenType.StartObject, "dictionary");
        return ReadFile(ref reader);
    }

    /// <summary>The members of one listed file, a bundle or the dictionary, from just inside its object.</summary>
    private static ManifestBundle ReadFile(ref Utf8JsonReader reader)
    {
        // A name and a hash that are plain hex stay numbers, as the bundle keeps them: no string is made of either.
        Text name = default, sha256 = default;
        long? size = null;
        ManifestPatch[] patches = [];
        while (NextMember(ref reader))
        {
            if (reader.ValueTextEquals("name"u8)) name = NextText(ref reader, "name", BundleNameHash);
            else if (reader.ValueTextEquals("size"u8)) size = NextValue(ref reader).GetInt64();
            else if (reader.ValueTextEquals("sha256"u8)) sha256 = NextText(ref reader, "sha256", Sha256Value.TryParse);
            else if (reader.ValueTextEquals("patches"u8)) patches = ReadPatches(ref reader);
            else reader.Skip();
        }
        if (!name.IsSet) throw Missing("name");
        long length = size ?? throw Missing("size");
        if (!sha256.IsSet) throw Missing("sha256");
        return name.Hash is { } named && named == sha256.Hash
            ? new ManifestBundle(named, length) { Patches = patches }
            : new ManifestBundle(name.Spelled(PackageLayout.BundleExtension), length, sha256.Spelled("")) { Patches = patches };
    }

    private delegate bool HashParser(ReadOnlySpan<byte> utf8, out Sha256Value hash);

    private static bool BundleNameHash(ReadOnlySpan<byte> utf8, out Sha256Value hash)
    {
        hash = default;
        Span<char> name = stackalloc char[MaxNameChars];
        return utf8.Length <= MaxNameChars && Ascii.ToUtf16(utf8, name, out int written) == OperationStatus.Done
            && Sha256Value.TryParseBundleName(name[..written], out hash);
    }

    /// <summary>A string member as the hash it spells, when <paramref name="parse"/> reads it unescaped as one, else as its string.</summary>
    private static Text NextText(ref Utf8JsonReader reader, string member, HashParser parse)
    {
        NextValue(ref reader);
        if (reader.TokenType == JsonTokenType.String && !reader.HasValueSequence && !reader.ValueIsEscaped && parse(reader.ValueSpan, out var hash))
            return new Text(hash, null);
        return new Text(null, CurrentString(ref reader, member));
    }

    /// <summary>A member read either as the hash it spells or as a string; set once read.</summary>
    private readonly record struct Text(Sha256Value? Hash, string? Value)
    {
        public bool IsSet => Hash != null || Value != null;

        /// <summary>The text as the manifest spelled it; <paramref name="suffix"/> follows a hash.</summary>
        public string Spelled(string suffix) => Value ?? Hash!.Value + suffix;
    }

    private static ManifestPatch[] ReadPatches(ref Utf8JsonReader reader)
    {
        var patches = new List<ManifestPatch>();
        RequireStart(ref reader, JsonTokenType.StartArray, "patches");
        while (NextItem(ref reader, "patches"))
        {
            string? from = null, name = null, sha256 = null;
            long? size = null;
            while (NextMember(ref reader))
            {
                if (reader.ValueTextEquals("from"u8)) from = NextString(ref reader, "from");
                else if (reader.ValueTextEquals("name"u8)) name = NextString(ref reader, "name");
                else if (reader.ValueTextEquals("size"u8)) size = NextValue(ref reader).GetInt64();
                else if (reader.ValueTextEquals("sha256"u8)) sha256 = NextString(ref reader, "sha256");
                else reader.Skip();
            }
            patches.Add(new ManifestPatch(from ?? throw Missing("from"), name ?? throw Missing("name"), size ?? throw Missing("size"), sha256 ?? throw Missing("sha256")));
        }
        return patches.ToArray();
    }

    /// <param name="bundles">The bundles read so far, sorted by name, which the assets hold; null when none came yet.</param>
    /// <returns>The assets, and <paramref name="bundles"/> when every asset's bundle is in it (else null).</returns>
    private static (ManifestAsset[] Assets, ManifestBundle[]? ListedIn) ReadAssets(ref Utf8JsonReader reader, ManifestBundle[]? bundles)
    {
        var assets = new List<ManifestAsset>(bundles?.Length ?? 0);
        bool allListed = bundles != null;
        RequireStart(ref reader, JsonTokenType.StartArray, "assets");
        while (NextItem(ref reader, "assets"))
        {
            string? path = null, type = null;
            (ManifestBundle? Listed, string? Name) bundle = default;
            while (NextMember(ref reader))
            {
                if (reader.ValueTextEquals("path"u8)) path = NextString(ref reader, "path");
                else if (reader.ValueTextEquals("bundle"u8)) bundle = NextBundle(ref reader, bundles);
                else if (reader.ValueTextEquals("type"u8)) type = NextType(ref reader);
                else reader.Skip();
            }
            allListed &= bundle.Listed != null;
            if (path == null) throw Missing("path");
            if (bundle == default) throw Missing("bundle");
            if (type == null) throw Missing("type");
            assets.Add(bundle.Listed is { } listed ? new ManifestAsset(path, listed, type) : new ManifestAsset(path, bundle.Name!, type));
        }
        return (assets.ToArray(), allListed ? bundles : null);
    }

    /// <summary>The listed bundle an asset names; its name as a string when it is not listed (yet).</summary>
    private static (ManifestBundle? Listed, string? Name) NextBundle(ref Utf8JsonReader reader, ManifestBundle[]? bundles)
    {
        var name = NextText(ref reader, "bundle", BundleNameHash);
        if (bundles != null && name.Hash is { } hash && Manifest.IndexByName(bundles, hash) is var at and >= 0) return (bundles[at], null);
        return (null, name.Spelled(PackageLayout.BundleExtension));
    }

    private static string NextType(ref Utf8JsonReader reader)
    {
        NextValue(ref reader);
        if (reader.ValueTextEquals("bytes"u8)) return AssetTypes.Bytes;
        if (reader.ValueTextEquals("text"u8)) return AssetTypes.Text;
        if (reader.ValueTextEquals("image"u8)) return AssetTypes.Image;
        if (reader.ValueTextEquals("scene"u8)) return AssetTypes.Scene;
        return CurrentString(ref reader, "type");
    }

    /// <summary>Moves to the next member name of the object the reader is in; false at its end.</summary>
    private static bool NextMember(ref Utf8JsonReader reader)
    {
        Require(reader.Read(), "the manifest ends inside an object");
        return reader.TokenType == JsonTokenType.PropertyName;
    }

    /// <summary>Moves into the next object of an array; false at the array's end.</summary>
    private static bool NextItem(ref Utf8JsonReader reader, string array)
    {
        Require(reader.Read(), "the manifest ends inside an array");
        if (reader.TokenType == JsonTokenType.EndArray) return false;
        Require(reader.TokenType == JsonTokenType.StartObject, $"an item of '{array}' is not an object");
        return true;
    }

    private static void RequireStart(ref Utf8JsonReader reader, JsonTokenType start, string member)
    {
        NextValue(ref reader);
        Require(reader.TokenType == start, $"'{member}' is not an {(start == JsonTokenType.StartArray ? "array" : "object")}");
    }

    private static ref Utf8JsonReader NextValue(ref Utf8JsonReader reader)
    {
        Require(reader.Read(), "the manifest ends after a member name");
        return ref reader;
    }

    private static string NextString(ref Utf8JsonReader reader, string member)
    {
        NextValue(ref reader);
        return CurrentString(ref reader, member);
    }

    private static string CurrentString(ref Utf8JsonReader reader, string member)
    {
        Require(reader.TokenType == JsonTokenType.String, $"'{member}' is not a string");
        return reader.GetString()!;
    }

    private static void Require(bool condition, string fault)
    {
        if (!condition) throw new JsonException(fault);
    }

    private static JsonException Missing(string member) => new($"a '{member}' member is missing");
}
