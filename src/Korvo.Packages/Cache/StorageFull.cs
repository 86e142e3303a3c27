namespace Korvo.Packages.Cache;

/// <summary>Tells a write that failed because the device (or the user's quota) is full from other I/O faults.</summary>
public static class StorageFull
{
    private const int UnixNoSpace = 28;          // ENOSPC
    private const int UnixQuota = 122;           // EDQUOT
    private const int WindowsDiskFull = unchecked((int)0x80070070);
    private const int WindowsHandleDiskFull = unchecked((int)0x80070027);

    public static bool Is(Exception e) =>
        e is IOException { HResult: UnixNoSpace or UnixQuota or WindowsDiskFull or WindowsHandleDiskFull };

    /// <summary>The text a player reads: what is full and what to do, then the system's own words.</summary>
    public static string Describe(string what, Exception e) =>
        $"storage is full: {what} could not be written ({e.Message}); free some space and try again, what was downloaded is kept";
}
