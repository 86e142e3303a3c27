namespace Korvo.Packages.Layout;

/// <summary>One asset: its location in the package, the bundle that holds it and its kind.</summary>
public sealed record ManifestAsset(string Path, string Bundle, string Type);
