namespace Korvo.Packages.Layout;

/// <summary>
/// One bundle file of a package: its name, its exact size and its SHA-256 (lower-case hex), and the
/// patches that make it from earlier bundles. The package's dictionary file is listed, fetched and
/// checked the same way, without patches.
/// </summary>
public sealed record ManifestBundle
{
    // A bundle named by its SHA-256, as every valid one is, keeps only the name: the hash is read from it,
    // which halves what a manifest of many small bundles holds.
    private readonly string? _sha256;

    public ManifestBundle(string name, long size, string sha256)
    {
        Name = name;
        Size = size;
        _sha256 = name.Length == sha256.Length + PackageLayout.BundleExtension.Length && name.StartsWith(sha256, StringComparison.Ordinal)
            && name.EndsWith(PackageLayout.BundleExtension, StringComparison.Ordinal) ? null : sha256;
    }

    /// <summary>A bundle whose name the caller has seen to be its SHA-256 and the extension (<see cref="IsNamedBy"/>).</summary>
    internal ManifestBundle(string name, long size)
    {
        Name = name;
        Size = size;
    }

    /// <summary>Whether <paramref name="name"/> is the SHA-256 text <paramref name="sha256"/> (UTF-8) followed by the bundle extension.</summary>
    internal static bool IsNamedBy(string name, ReadOnlySpan<byte> sha256) =>
        name.Length == sha256.Length + PackageLayout.BundleExtension.Length && name.EndsWith(PackageLayout.BundleExtension, StringComparison.Ordinal)
        && System.Text.Ascii.Equals(sha256, name.AsSpan(0, sha256.Length));

    public string Name { get; }

    public long Size { get; }

    public string Sha256 => _sha256 ?? Sha256Text.ToString();

    public IReadOnlyList<ManifestPatch> Patches { get; init; } = [];

    /// <summary>Whether the name is the SHA-256 followed by the bundle extension.</summary>
    internal bool NamedBySha256 => _sha256 == null;

    /// <summary>The SHA-256 as text without making a string of it.</summary>
    internal ReadOnlySpan<char> Sha256Text => _sha256 ?? Name.AsSpan(0, Name.Length - PackageLayout.BundleExtension.Length);

    /// <summary>Whether <paramref name="digest"/> is this bundle's SHA-256.</summary>
    public bool HasSha256(ReadOnlySpan<byte> digest)
    {
        Span<char> hex = stackalloc char[digest.Length * 2];
        return Convert.TryToHexStringLower(digest, hex, out int written) && hex[..written].SequenceEqual(Sha256Text);
    }
}
