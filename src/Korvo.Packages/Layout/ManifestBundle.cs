namespace Korvo.Packages.Layout;

/// <summary>One bundle file of a package: its name, its exact size and its SHA-256 (lower-case hex).</summary>
public sealed record ManifestBundle(string Name, long Size, string Sha256);
