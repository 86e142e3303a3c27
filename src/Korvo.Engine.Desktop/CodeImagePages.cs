using System.Runtime.InteropServices;

namespace Korvo.Engine.Desktop;

/// <summary>
/// Takes the managed code images' pages out of the resident set. The start runs code and reads metadata that
/// the game never touches again, and those pages stay counted against the process until it lets them go; what
/// the game does use comes back from the file cache at its next touch. Only mappings that hold nothing but the
/// file's own bytes are let go, so nothing written is lost.
/// </summary>
internal static partial class CodeImagePages
{
    private const int DontNeed = 4; // MADV_DONTNEED

    /// <summary>The resident bytes let go; 0 where the system has no such call or its listing cannot be read.</summary>
    public static long Release()
    {
        if (!OperatingSystem.IsLinux())
            return 0;
        long released = 0;
        try
        {
            foreach (var mapping in ProcessMapping.OfThisProcess())
            {
                if (IsCleanImage(mapping) && Advise(mapping.Start, mapping.Length, DontNeed) == 0)
                    released += mapping.ResidentBytes;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Memory: the process's mappings could not be read, so its code pages stay: {e.Message}");
        }

        return released;
    }

    // The runtime maps each managed image (.dll) read-only, apart from the image's data; a page of one that holds a
    // private copy (a relocation, a debugger's patch) is not the file's any more and must stay.
    internal static bool IsCleanImage(ProcessMapping mapping) =>
        mapping.Path.EndsWith(".dll", StringComparison.Ordinal) && !mapping.IsWritable && mapping.AnonymousBytes == 0 && mapping.ResidentBytes > 0;

    [LibraryImport("libc.so.6", EntryPoint = "madvise")]
    private static partial int Advise(nint start, nuint length, int advice);
}
