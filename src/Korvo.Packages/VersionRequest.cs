namespace Korvo.Packages;

/// <summary>
/// Asks for a version of a package: the server's newest (<see cref="AssetPackage.RequestVersion"/>) or the one its cache can
/// play (<see cref="AssetPackage.CheckCachedVersion"/>); <see cref="PackageVersion"/> holds the answer.
/// </summary>
public sealed class VersionRequest : PackageOperation
{
    public string? PackageVersion { get; private set; }

    internal void Succeed(string version)
    {
        PackageVersion = version;
        Succeed();
    }
}
