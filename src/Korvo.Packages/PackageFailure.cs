using Korvo.Packages.Cache;
using Korvo.Packages.Fetch;
using Korvo.Packages.Layout;

namespace Korvo.Packages;

/// <summary>What kind of fault ended a failed operation: enough to tell a player what to do; the error text has the details.</summary>
public enum PackageFailure
{
    None,

    /// <summary>The server could not be reached or did not answer as it should.</summary>
    Server,

    /// <summary>What the server gave failed its signature, size or hash check.</summary>
    Untrusted,

    /// <summary>The device's storage is full.</summary>
    StorageFull,

    /// <summary>The device's storage could not be read or written for another reason.</summary>
    Storage,

    /// <summary>The package was never set up: no root of trust, or settings that cannot be used.</summary>
    NotSetUp,

    Unexpected,
}

/// <summary>Sorts the faults the package manager expects into their <see cref="PackageFailure"/>.</summary>
public static class PackageFailures
{
    public static PackageFailure Of(Exception e) => e switch
    {
        // A part file the disk had no room for reaches the downloader as a failed fetch.
        FetchException { InnerException: { } inner } when StorageFull.Is(inner) => PackageFailure.StorageFull,
        FetchException => PackageFailure.Server,
        ManifestException or UnsafeNameException or InvalidDataException => PackageFailure.Untrusted,
        _ when StorageFull.Is(e) => PackageFailure.StorageFull,
        IOException or UnauthorizedAccessException => PackageFailure.Storage,
        _ => PackageFailure.Unexpected,
    };
}
