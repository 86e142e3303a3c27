using System.Runtime.InteropServices;

namespace Korvo.Engine.Desktop;

/// <summary>
/// The pointer in our own window as the X server delivers it: each motion and left-button press and release
/// in order, at its own window coordinates. Raylib reads the button and the position once a frame, so a tap
/// whose pointer arrives, presses and lets go between two frames is lost or lands where the pointer was
/// before; these events are read on a connection of their own instead. Selected on our window, they no longer
/// reach Raylib, so the host takes the whole pointer from here. Null without X, its input extension or a window
/// of this process, where the host keeps Raylib's pointer.
/// </summary>
internal sealed partial class X11PointerEvents : IDisposable
{
    private const int GenericEvent = 35;
    private const int ButtonPress = 4;
    private const int ButtonRelease = 5;
    private const int Motion = 6;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;
    private const nint Cardinal = 6;

    // XEvent is a 192-byte union; the cookie's fields and the device event's detail and window
    // coordinates sit at fixed offsets on 64-bit X.
    private const int EventSize = 192;
    private const int CookieExtension = 32;
    private const int CookieEventType = 36;
    private const int CookieData = 48;
    private const int Detail = 56;
    private const int EventX = 104;
    private const int EventY = 112;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly nint _event = Marshal.AllocHGlobal(EventSize);
    private bool _disposed;

    private X11PointerEvents(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>The reader of this process's window, once the window is on the X server.</summary>
    public static X11PointerEvents? Open()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess)
            return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0)
                return null;
            int major = 2, minor = 0;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0
                || major < 2 || FindOwnWindow(display) is not { } window || !Select(display, window))
            {
                XCloseDisplay(display);
                return null;
            }
            return new X11PointerEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Adds the events since the last call to <paramref name="events"/>, in window pixels; motions between
    /// two button events are one move, to where the pointer came.
    /// </summary>
    public void Drain(List<PointerEvent> events)
    {
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent || Marshal.ReadInt32(_event, CookieExtension) != _opcode)
                continue;
            var type = Marshal.ReadInt32(_event, CookieEventType);
            if (type is not (ButtonPress or ButtonRelease or Motion) || XGetEventData(_display, _event) == 0)
                continue;
            var data = Marshal.ReadIntPtr(_event, CookieData);
            var button = Marshal.ReadInt32(data, Detail);
            var x = (float)BitConverter.Int64BitsToDouble(Marshal.ReadInt64(data, EventX));
            var y = (float)BitConverter.Int64BitsToDouble(Marshal.ReadInt64(data, EventY));
            XFreeEventData(_display, _event);
            if (type == Motion)
            {
                if (events.Count > 0 && events[^1].Phase == PointerPhase.Move)
                    events.RemoveAt(events.Count - 1);
                events.Add(new PointerEvent(PointerPhase.Move, x, y));
            }
            else if (button == LeftButton)
            {
                events.Add(new PointerEvent(type == ButtonPress ? PointerPhase.Down : PointerPhase.Up, x, y));
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }

    // The window manager may put ours in a frame of its own, so the whole tree is searched for the process id
    // the window library sets on every window it makes.
    private static nint? FindOwnWindow(nint display)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", onlyIfExists: 1);
        if (pidAtom == 0)
            return null;
        // Held still while it is walked: a window that went away mid-walk would be an X error, which ends the process.
        XGrabServer(display);
        try
        {
            var pending = new Stack<nint>();
            pending.Push(XDefaultRootWindow(display));
            while (pending.TryPop(out var window))
            {
                if (HasPid(display, window, pidAtom, Environment.ProcessId))
                    return window;
                if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0)
                    continue;
                for (var i = 0; i < count; i++)
                    pending.Push(Marshal.ReadIntPtr(children, i * IntPtr.Size));
                if (children != 0)
                    XFree(children);
            }
            return null;
        }
        finally
        {
            XUngrabServer(display);
            XFlush(display);
        }
    }

    private static bool HasPid(nint display, nint window, nint pidAtom, int pid)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, Cardinal, out _, out var format, out var items, out _, out var value) != 0)
            return false;
        try
        {
            // Format-32 items come as C longs.
            return format == 32 && items == 1 && Marshal.ReadInt64(value) == pid;
        }
        finally
        {
            if (value != 0)
                XFree(value);
        }
    }

    private static bool Select(nint display, nint window)
    {
        var bits = new byte[4];
        bits[0] = (1 << ButtonPress) | (1 << ButtonRelease) | (1 << Motion);
        var pinned = GCHandle.Alloc(bits, GCHandleType.Pinned);
        try
        {
            var mask = new EventMask { DeviceId = AllMasterDevices, Length = bits.Length, Bits = pinned.AddrOfPinnedObject() };
            var ok = XISelectEvents(display, window, ref mask, 1) == 0;
            XFlush(display);
            return ok;
        }
        finally
        {
            pinned.Free();
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int Length;
        public nint Bits;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete, nint type,
        out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint value);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XGrabServer(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XUngrabServer(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(nint display, nint e);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(nint display, nint cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(nint display, nint cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(nint display, nint window, ref EventMask masks, int count);
}
