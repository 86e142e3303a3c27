using System.Runtime.InteropServices;

namespace Korvo.Engine.Desktop;

/// <summary>
/// Gives the C library's free heap pages back to the system. glibc keeps what native code frees (the renderer's
/// copies of textures, the image decoder's buffers) inside its arenas, one per thread that allocated, and returns
/// only the top of each on its own; a free page in the middle stays resident until it is asked to let it go.
/// </summary>
internal static unsafe class CHeap
{
    private static readonly delegate* unmanaged<nuint, int> Trim = FindTrim();

    /// <summary>True when pages went back; false where the C library has no such call (not glibc) or nothing was free.</summary>
    public static bool ReturnFreePages() => Trim != null && Trim(0) != 0;

    private static delegate* unmanaged<nuint, int> FindTrim() =>
        OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim)
            ? (delegate* unmanaged<nuint, int>)trim
            : null;
}
