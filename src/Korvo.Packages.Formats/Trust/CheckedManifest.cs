using Korvo.Packages.Layout;

namespace Korvo.Packages.Trust;

/// <summary>
/// A manifest that passed an update's checks, and the state that accepts it: the caller keeps it once what
/// must be on disk before it is (the manifest's bytes, staged) is there, so a kill between the two never leaves
/// a state whose floor is above every manifest the device holds.
/// </summary>
public sealed class CheckedManifest
{
    private readonly Action _keep;

    internal CheckedManifest(Manifest manifest, Action keep)
    {
        Manifest = manifest;
        _keep = keep;
    }

    public Manifest Manifest { get; }

    /// <summary>Writes root, stamp and manifest to the state file in one write; throws a <see cref="ManifestException"/> when another acceptance came in between.</summary>
    public void Keep() => _keep();
}
