namespace Korvo.Packages;

/// <summary>Asks for the newest version of a package; <see cref="PackageVersion"/> holds the answer.</summary>
public sealed class VersionRequest : PackageOperation
{
    public string? PackageVersion { get; private set; }

    internal void Succeed(string version)
    {
        PackageVersion = version;
        Succeed();
    }
}
