namespace Korvo.Packages.Layout;

/// <summary>
/// One bundle file of a package: its name, its exact size and its SHA-256 (lower-case hex), and the
/// patches that make it from earlier bundles.
/// </summary>
public sealed record ManifestBundle(string Name, long Size, string Sha256)
{
    public IReadOnlyList<ManifestPatch> Patches { get; init; } = [];
}
