namespace Korvo.Packages;

/// <summary>Fetches, checks and activates the manifest of one version.</summary>
public sealed class ManifestRequest(string version) : PackageOperation
{
    public string Version { get; } = version;
}
