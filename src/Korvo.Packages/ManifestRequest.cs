using Korvo.Packages.Layout;

namespace Korvo.Packages;

/// <summary>Fetches and checks the manifest of one version, and activates it unless asked to hold it.</summary>
public sealed class ManifestRequest(string version) : PackageOperation
{
    public string Version { get; } = version;

    internal Manifest? Held { get; private set; }

    /// <summary>The manifest's bytes and signatures while it waits to be made active; null once it was made active as it came.</summary>
    internal byte[]? Body { get; private set; }

    internal byte[]? Signature { get; private set; }

    internal void Hold(Manifest manifest, byte[]? body, byte[]? signature)
    {
        Held = manifest;
        Body = body;
        Signature = signature;
    }
}
