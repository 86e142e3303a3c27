using Korvo.Packages.Layout;
using Korvo.Packages.Trust;

namespace Korvo.Packages;

/// <summary>Fetches and checks the manifest of one version, and activates it unless asked to hold it.</summary>
public sealed class ManifestRequest(string version) : PackageOperation
{
    private readonly TaskCompletionSource _checked = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Version { get; } = version;

    /// <summary>
    /// Completes once the manifest passed its checks, while it is still being kept on disk, or when the request ended
    /// without: a downloader for it (<see cref="AssetPackage.DownloaderForMissing"/> with this request) may start then,
    /// and succeeds only once the request did.
    /// </summary>
    public Task Checked => Task.WhenAny(_checked.Task, Task);

    internal Manifest? Held { get; private set; }

    /// <summary>The manifest's bytes and signatures while it waits to be made active; null once it was made active as it came.</summary>
    internal byte[]? Body { get; private set; }

    internal byte[]? Signature { get; private set; }

    /// <summary>What the trust state keeps of the manifest once it is made active; null once it was.</summary>
    internal CheckedManifest? Pending { get; private set; }

    internal void Hold(Manifest manifest, byte[]? body, byte[]? signature, CheckedManifest? pending)
    {
        Held = manifest;
        Body = body;
        Signature = signature;
        Pending = pending;
        _checked.TrySetResult();
    }
}
