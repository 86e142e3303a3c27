namespace Korvo.Packages;

/// <summary>
/// Checks that the package can be played from what it holds: every bundle of its active manifest on hand and
/// passing its size and SHA-256 check. <see cref="Version"/> is that manifest's version once it succeeded.
/// </summary>
public sealed class CachedVersionCheck : PackageOperation
{
    public string? Version { get; private set; }

    internal void Succeed(string version)
    {
        Version = version;
        Succeed();
    }
}
