using System.Runtime.InteropServices;

namespace Korvo.Engine.Desktop;

/// <summary>
/// Raylib goes on after the window system refuses it and then crashes in its first GL call, so the host
/// connects to the X server itself before opening the window. The connection is held until the window is
/// open: an X server resets when its last client leaves, and a window opened during that reset fails.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    private nint _display;

    private DisplayProbe(nint display) => _display = display;

    /// <summary>A held connection, or null when no window system answers.</summary>
    public static DisplayProbe? Connect()
    {
        if (!OperatingSystem.IsLinux())
            return new DisplayProbe(0);
        try
        {
            var display = XOpenDisplay(0);
            return display == 0 ? null : new DisplayProbe(display);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (_display == 0)
            return;
        XCloseDisplay(_display);
        _display = 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
