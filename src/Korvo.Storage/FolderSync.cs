using System.Runtime.InteropServices;

namespace Korvo.Engine;

/// <summary>
/// Puts a folder's entries on disk, so a rename into it outlasts a power cut. Unix systems open the folder and
/// sync it; elsewhere (Windows) nothing is done.
/// </summary>
internal static partial class FolderSync
{
    private const int InvalidArgument = 22; // EINVAL, the same on Linux, macOS and the BSDs

    /// <summary>How many folder syncs went through; tests read it to see the path taken.</summary>
    internal static long Synced => Interlocked.Read(ref _synced);

    private static long _synced;

    /// <summary>Syncs <paramref name="folder"/>; a file system that cannot sync folders is passed over.</summary>
    /// <exception cref="IOException">The file system took the folder and failed to write it.</exception>
    public static void Sync(string folder)
    {
        if (OperatingSystem.IsWindows())
            return;
        var fd = open(folder, 0);
        if (fd < 0)
            return;
        try
        {
            if (fsync(fd) == 0)
                Interlocked.Increment(ref _synced);
            else if (Marshal.GetLastPInvokeError() is var error and not InvalidArgument)
                throw new IOException($"the folder '{folder}' could not be written to disk: {Marshal.GetPInvokeErrorMessage(error)}");
        }
        finally
        {
            _ = close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);
}
