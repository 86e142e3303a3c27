using Korvo.Engine;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Korvo.Packages.Cache;

/// <summary>
/// A file made on a folder's disk without a name, which gets one by a link once it is whole (Linux only): a new
/// file then costs its folder one entry, where a named part made in one folder and renamed into another costs two
/// entries and the file system's one rename lock. Elsewhere, or where the disk or /proc cannot do it, there is none.
/// </summary>
internal static partial class UnnamedFile
{
    private const int ReadWrite = 2;
    private const int CloseOnExec = 0x80000;
    private const int FollowLink = 0x400;
    private const int CurrentFolder = -100;
    private const int Exists = 17;

    // O_TMPFILE carries O_DIRECTORY, whose value differs between the processor families.
    private static readonly int Flags = RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.X86 or Architecture.RiscV64 or Architecture.LoongArch64 => 0x410000,
        Architecture.Arm64 or Architecture.Arm => 0x404000,
        _ => 0,
    };

    // The link goes through the handle's /proc entry: linking a handle straight needs a privilege a player lacks.
    private static readonly bool Available = OperatingSystem.IsLinux() && Flags != 0 && Directory.Exists("/proc/self/fd");

    /// <summary>A new empty file on <paramref name="folder"/>'s disk, or null where none can be made.</summary>
    public static SafeFileHandle? TryCreate(string folder)
    {
        if (!Available) return null;
        int fd = open(folder, Flags | ReadWrite | CloseOnExec, Convert.ToInt32("666", 8));
        return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>
    /// Gives <paramref name="file"/> the name <paramref name="path"/>, replacing a file of that name; a name it needs
    /// on the way is made in <paramref name="scratch"/>, on the same disk.
    /// </summary>
    public static void Link(SafeFileHandle file, string path, string scratch)
    {
        string self = $"/proc/self/fd/{file.DangerousGetHandle()}";
        if (linkat(CurrentFolder, self, CurrentFolder, path, FollowLink) == 0) return;
        int error = Marshal.GetLastPInvokeError();
        if (error == Exists)
        {
            // A link cannot replace a name, a rename can, and in one step: the name never goes missing for a reader,
            // nor after a kill. The name on the way is a temporary file of the scratch folder, which nothing reads as
            // a bundle and the next prune removes if a kill leaves it.
            string step = Path.Combine(scratch, $"{Path.GetFileName(path)}.{Guid.NewGuid():N}{AtomicFile.TempSuffix}");
            if (linkat(CurrentFolder, self, CurrentFolder, step, FollowLink) == 0)
            {
                try
                {
                    File.Move(step, path, overwrite: true);
                    return;
                }
                catch
                {
                    File.Delete(step);
                    throw;
                }
            }
            error = Marshal.GetLastPInvokeError();
        }
        throw new IOException($"{path} could not be written: {Marshal.GetPInvokeErrorMessage(error)}", error);
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int linkat(int oldFolder, string oldPath, int newFolder, string newPath, int flags);
}
