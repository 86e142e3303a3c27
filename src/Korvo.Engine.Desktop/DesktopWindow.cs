using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvo.Engine.Desktop;

/// <summary>
/// The window and its GL context before the run knows what it shows. Opening them is the longest step
/// before the first frame, so the window opens hidden, before the run has read its command line; a
/// <see cref="DesktopHost"/> then sizes it for the device and shows it, and a run that needs no window after
/// all closes it unseen.
/// </summary>
public sealed partial class DesktopWindow : IDisposable
{
    private const string NoWindow = "Cannot open a window: no display, or no OpenGL 3.3 on it. Run with --headless, or under xvfb-run.";

    private bool _closed;

    private DesktopWindow(string title) => Title = title;

    /// <summary>The title it was opened with.</summary>
    public string Title { get; }

    /// <summary>Opens the hidden window; throws <see cref="InvalidOperationException"/> when there is no display to open it on.</summary>
    public static DesktopWindow Open(string title = "Korvo")
    {
        using var display = DisplayProbe.Connect() ?? throw new InvalidOperationException(NoWindow);

        WithoutComposeTable();

        // Raylib's own lines are noise on a good run; its warnings and errors still show.
        SetTraceLogLevel(TraceLogLevel.Warning);

        // Hidden until sized: the monitor is only known once the window system is up, the device once the command line is read.
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        var device = DeviceProfile.Known[0];
        InitWindow(device.ScreenWidth / 4, device.ScreenHeight / 4, title);
        if (!IsWindowReady())
            throw new InvalidOperationException(NoWindow);
        CompileDrawing();
        return new DesktopWindow(title);
    }

    // A software renderer compiles its shaders at the first draw that needs them: a blended, textured quad drawn
    // while the window is hidden (never shown, the frame is not swapped) keeps that out of the first frame's time.
    private static void CompileDrawing()
    {
        var image = GenImageColor(2, 2, new Color(255, 255, 255, 128));
        var texture = LoadTextureFromImage(image);
        UnloadImage(image);
        DrawTexture(texture, 0, 0, new Color(255, 255, 255, 200));
        Rlgl.DrawRenderBatchActive();
        UnloadTexture(texture);
    }

    // Nothing reads text from the keyboard, so the input method the window system opens needs no compose table;
    // reading the locale's own costs about 40 ms of the window's opening. A table the user names is still read.
    private static void WithoutComposeTable()
    {
        if (OperatingSystem.IsLinux())
            _ = setenv("XCOMPOSEFILE", "/dev/null", 0);
    }

    // The runtime keeps its own copy of the environment; the window system reads the C library's.
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    /// <summary>Closes the window; once only, whoever holds it last.</summary>
    public void Dispose()
    {
        if (_closed)
            return;
        _closed = true;
        CloseWindow();
    }
}
