using Korvo.Packages.Layout;

namespace Korvo.Packages;

/// <summary>Fetches and checks the manifest of one version, and activates it unless asked to hold it.</summary>
public sealed class ManifestRequest(string version) : PackageOperation
{
    public string Version { get; } = version;

    internal Manifest? Held { get; private set; }

    internal byte[]? Body { get; private set; }

    internal byte[]? Signature { get; private set; }

    internal void Hold(Manifest manifest, byte[] body, byte[] signature)
    {
        Held = manifest;
        Body = body;
        Signature = signature;
    }
}
