namespace Korvo.Packages.Layout;

/// <summary>A patch that turns the bundle whose SHA-256 is <paramref name="From"/> into the bundle that lists it.</summary>
public sealed record ManifestPatch(string From, string Name, long Size, string Sha256);
