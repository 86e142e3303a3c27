using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Korvo.Engine.Desktop;

/// <summary>
/// Keeps the Linux sound library's own complaints off the console. While the audio device is looked for, the
/// library writes "ALSA lib …" straight to the process's standard error, a dozen or more lines on a machine
/// without a sound card; the log already says once that the sound is silent.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    /// <summary>Gives the library a handler that drops its messages; where the library is absent nothing prints them anyway.</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            SetErrorHandler(&Drop);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    // The library calls it with variable arguments after these; a handler that reads none may ignore them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }

    // The audio code opens the library by this name too, so both reach the one loaded copy and its handler.
    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}
