namespace Korvo.Packages.Layout;

/// <summary>
/// One bundle file of a package: its name, its exact size and its SHA-256 (lower-case hex), and the
/// patches that make it from earlier bundles. The package's dictionary file is listed, fetched and
/// checked the same way, without patches.
/// </summary>
public sealed record ManifestBundle
{
    private static readonly int SpelledNameLength = Sha256Value.HexLength + PackageLayout.BundleExtension.Length;

    // A bundle named by its SHA-256, as every valid one is, keeps only the hash, as two numbers: its name and hash text
    // are spelled when asked for. A manifest of 20 000 small bundles holds a third of what it held as strings.
    private readonly Sha256Value _hash;
    private readonly string? _name; // null when the name is spelled from the hash
    private readonly string? _sha256;

    public ManifestBundle(string name, long size, string sha256)
    {
        Size = size;
        if (Sha256Value.TryParseBundleName(name, out var hash) && Sha256Value.TryParse(sha256, out var listed) && hash == listed)
            _hash = hash;
        else
            (_name, _sha256) = (name, sha256);
    }

    /// <summary>A bundle named by <paramref name="hash"/>, its SHA-256.</summary>
    internal ManifestBundle(Sha256Value hash, long size)
    {
        _hash = hash;
        Size = size;
    }

    /// <summary>
    /// Tells bundles apart by their names only, without spelling a name that two hashes already tell; a set keyed
    /// by it is also searched by a name (<c>GetAlternateLookup&lt;ReadOnlySpan&lt;char&gt;&gt;</c>).
    /// </summary>
    public static IEqualityComparer<ManifestBundle> NameEquality { get; } = new SameName();

    /// <summary>Spelled anew on each call for a bundle named by its hash: callers that hold many keep the bundle, not the name.</summary>
    public string Name => _name ?? string.Create(SpelledNameLength, _hash, static (chars, hash) => SpellName(hash, chars));

    public long Size { get; }

    public string Sha256 => _sha256 ?? _hash.ToString();

    public IReadOnlyList<ManifestPatch> Patches { get; init; } = [];

    /// <summary>Whether the name is the SHA-256 followed by the bundle extension.</summary>
    internal bool NamedBySha256 => _name == null;

    /// <summary>The hash that names this bundle; null when its name is another text.</summary>
    internal Sha256Value? NamingHash => _name == null ? _hash : null;

    /// <summary>Whether <paramref name="digest"/> is this bundle's SHA-256.</summary>
    public bool HasSha256(ReadOnlySpan<byte> digest)
    {
        if (_name == null) return _hash.Matches(digest);
        Span<char> hex = stackalloc char[digest.Length * 2];
        return Convert.TryToHexStringLower(digest, hex, out int written) && hex[..written].SequenceEqual(_sha256);
    }

    /// <summary>The ordinal order of this bundle's name against <paramref name="name"/>.</summary>
    internal int CompareName(ReadOnlySpan<char> name)
    {
        if (_name != null) return _name.AsSpan().SequenceCompareTo(name);
        Span<char> spelled = stackalloc char[SpelledNameLength];
        SpellName(_hash, spelled);
        return ((ReadOnlySpan<char>)spelled).SequenceCompareTo(name);
    }

    /// <summary>The ordinal order of this bundle's name against the name <paramref name="hash"/> spells.</summary>
    internal int CompareName(Sha256Value hash)
    {
        if (_name == null) return _hash.CompareTo(hash);
        Span<char> spelled = stackalloc char[SpelledNameLength];
        SpellName(hash, spelled);
        return -((ReadOnlySpan<char>)spelled).SequenceCompareTo(_name);
    }

    /// <summary>The ordinal order of two bundles' names; lower-case hex orders as the numbers do, so two names spelled from hashes order as the hashes.</summary>
    internal static int CompareNames(ManifestBundle a, ManifestBundle b) => b._name == null ? a.CompareName(b._hash) : a.CompareName(b._name);

    private static void SpellName(Sha256Value hash, Span<char> chars)
    {
        hash.WriteHex(chars);
        PackageLayout.BundleExtension.CopyTo(chars[Sha256Value.HexLength..]);
    }

    private sealed class SameName : IEqualityComparer<ManifestBundle>, IAlternateEqualityComparer<ReadOnlySpan<char>, ManifestBundle>
    {
        public bool Equals(ManifestBundle? a, ManifestBundle? b) => ReferenceEquals(a, b) || (a != null && b != null && CompareNames(a, b) == 0);

        public bool Equals(ReadOnlySpan<char> name, ManifestBundle bundle) => bundle.CompareName(name) == 0;

        public int GetHashCode(ManifestBundle bundle)
        {
            if (bundle._name != null) return GetHashCode(bundle._name);
            Span<char> spelled = stackalloc char[SpelledNameLength];
            SpellName(bundle._hash, spelled);
            return GetHashCode(spelled);
        }

        public int GetHashCode(ReadOnlySpan<char> name) => string.GetHashCode(name, StringComparison.Ordinal);

        // A bundle is more than its name: a set keyed by name is searched by one, never filled from one.
        public ManifestBundle Create(ReadOnlySpan<char> name) => throw new NotSupportedException("a bundle cannot be made from its name alone");
    }
}
