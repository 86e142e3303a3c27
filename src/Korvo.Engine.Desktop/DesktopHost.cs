using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvo.Engine.Desktop;

/// <summary>
/// The desktop window: a resizable portrait window in the shape of the device profile, fitted to
/// the monitor. Each frame it feeds the mouse to the world as pointer events, steps the world with
/// the measured delta, and draws the display list scaled into the window with bars around it.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const int TargetFps = 60;

    // However much work waits, frames come at most this often: a stream of posts cannot spin the window.
    private static readonly TimeSpan ShortestFrame = TimeSpan.FromMilliseconds(2);

    // What a frame may spend on hops that come while it drains, well under a step that would show.
    private static readonly TimeSpan FollowOnBudget = TimeSpan.FromMilliseconds(4);
    private static readonly TimeSpan SpinPart = TimeSpan.FromMilliseconds(1);

    private static readonly Color Bars = new(8, 9, 12, 255);

    private readonly DesktopWindow _window;
    private readonly TextureCache _textures = new();
    private readonly FontCache _fonts = new();
    private readonly DisplayPainter _painter;
    private readonly Splash _splash;
    private readonly ITextMeasurer _previousMeasurer;
    private readonly FrameTimes _times = new();
    private string? _screenshotPath;
    private int _frameRate = TargetFps;
    private X11PointerEvents? _x11Pointer;
    private bool _devicesOpen;
    private readonly List<PointerEvent> _pointerEvents = [];
    private bool _pointerDown;
    private volatile bool _closeRequested;
    private bool _disposed;

    /// <summary>Takes over a window opened before, sizes it for the device and shows it; the host closes it.</summary>
    public DesktopHost(DesktopWindow window, DeviceProfile device)
    {
        _window = window;
        if (World.HasCurrent && !World.Current.IsDisposed)
            World.Current.Dispose();
        DeviceProfile.Current = device;

        var monitor = GetCurrentMonitor();
        var (width, height) = Letterbox.WindowFor(device.ScreenWidth, device.ScreenHeight, GetMonitorWidth(monitor), GetMonitorHeight(monitor));
        SetWindowSize(width, height);
        SetWindowMinSize(Math.Max(1, width / 4), Math.Max(1, height / 4));
        var origin = GetMonitorPosition(monitor);
        SetWindowPosition((int)origin.X + ((GetMonitorWidth(monitor) - width) / 2), (int)origin.Y + ((GetMonitorHeight(monitor) - height) / 2));
        ClearWindowState(ConfigFlags.HiddenWindow);

        World = new World();
        SynchronizationContext.SetSynchronizationContext(World.Context);

        // Content is decoded on workers while frames go on; the textures come ready for their upload.
        World.Background.OnWorkers = true;
        World.Context.FollowOnBudget = FollowOnBudget;
        Texture.Preparer = _textures;
        _painter = new DisplayPainter(_textures, _fonts);
        _splash = new Splash(window.Title, device);
        _previousMeasurer = TextMetrics.Measurer;
        Letterbox = FitNow();
        TextMetrics.Measurer = new WindowTextMeasurer(_fonts);
        Clipboard.Reader = GetClipboardText_;
        Clipboard.Writer = SetClipboardText;
    }

    public World World { get; }

    /// <summary>Where the device screen sits in the window this frame.</summary>
    public Letterbox Letterbox { get; private set; }

    /// <summary>How often a font was rasterised so far (new sizes and new characters; never once per frame).</summary>
    public int FontRasterisations => _fonts.Rasterisations;

    /// <summary>Frame times so far: the measured delta and the part spent stepping and drawing.</summary>
    public FrameTimes Times => _times;

    /// <summary>When set, every frame is added to it.</summary>
    public FrameTrace? Trace { get; set; }

    /// <summary>The full path of the last screenshot written, or null.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>Writes what the next frame shows to a PNG file; the path may be absolute or relative to the working folder.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = Path.GetFullPath(path);

    /// <summary>Asks <see cref="Run"/> to end after the current frame, as closing the window does; any thread may call it.</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>
    /// Runs frames until the window is closed or, when <paramref name="frames"/> is given, that many
    /// have run. <paramref name="lastFrameScreenshot"/> is taken of the last frame drawn.
    /// </summary>
    public void Run(int? frames = null, string? lastFrameScreenshot = null)
    {
        for (var frame = 0; frames is not { } n || frame < n; frame++)
        {
            if (_closeRequested || WindowShouldClose())
                break;
            if (lastFrameScreenshot is not null && frame + 1 == frames)
            {
                RequestScreenshot(lastFrameScreenshot);
                lastFrameScreenshot = null;
            }

            RunFrame();
        }

        if (lastFrameScreenshot is not null)
        {
            // Closed before the count: the screen still shows the last frame, so draw it once more.
            RequestScreenshot(lastFrameScreenshot);
            RunFrame();
        }
    }

    // Letter keys only: nothing in the system reads text from the keyboard.
    private void FeedKeys()
    {
        for (var key = GetKeyPressed(); key != 0; key = GetKeyPressed())
        {
            if (key is >= (int)KeyboardKey.A and <= (int)KeyboardKey.Z)
                World.PressKey(((char)key).ToString());
        }
    }

    /// <summary>One frame: input, the world's step, drawing, and a screenshot when one was asked for.</summary>
    public void RunFrame()
    {
        var started = Stopwatch.GetTimestamp();
        Trace?.Begin();
        var delta = GetFrameTime();
        var device = DeviceProfile.Current;
        Letterbox = FitNow();

        FeedPointer(device);
        World.SetFocus(IsWindowFocused());
        FeedKeys();
        World.Step(delta);
        ApplyFrameRate();

        BeginDrawing();
        ClearBackground(Bars);
        if (Letterbox.Scale > 0)
        {
            ClearViewports(device);
            _painter.Paint(_splash.Over(World.Display), Letterbox, new RectF(0, 0, device.ScreenWidth, device.ScreenHeight));
        }

        // Art asked for ahead of its first draw goes up within this frame's own time.
        _textures.UploadQueued();

        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            SaveScreen(path);
        }

        EndDrawing();
        ReleaseIdle();
        OpenDevices();
        _times.Add(delta, Stopwatch.GetElapsedTime(started));
        Trace?.BeginWait();
        AwaitNextFrame(started);
        Trace?.EndWait();
    }

    // What the caches let go of (the renderer's copies of the start's art, a font size no longer drawn) leaves free
    // pages inside the C library's heap, which keeps them until asked; a worker asks, so the frame does not wait.
    // The first such sweep comes some seconds after the start, which is when the code only the start ran can go too.
    private void ReleaseIdle()
    {
        if (_textures.EndFrame() | _fonts.EndFrame())
            ThreadPool.UnsafeQueueUserWorkItem(static _ => ReleaseUnusedPages(), null);
    }

    private static void ReleaseUnusedPages()
    {
        CHeap.ReturnFreePages();
        var released = CodeImagePages.Release();
        EngineLog.Log(FormattableString.Invariant($"Memory: {released / (1024.0 * 1024.0):0.0} MB of code pages let go after a sweep of the caches."));
    }

    // The host paces its frames itself rather than in the window's own wait: a frame is due one frame
    // time after the last one began, or as soon as a worker posted its result to the main thread, so a
    // road of short hops is not paced at one hop per frame. The main thread's own posts (a continuation
    // left over after the drain, a next-frame wait) keep the frame's pace.
    private void AwaitNextFrame(long started)
    {
        var due = TimeSpan.FromSeconds(1.0 / _frameRate);
        while (Stopwatch.GetElapsedTime(started) is var spent && spent < due)
        {
            if (spent >= ShortestFrame && World.Context.HasPostsFromWorkers)
                return;
            var left = (spent < ShortestFrame ? ShortestFrame : due) - spent;

            // The last part is yielded away rather than slept: a sleep may overshoot by a millisecond.
            if (left <= SpinPart)
                Thread.Yield();
            else if (spent < ShortestFrame)
                Thread.Sleep(left - SpinPart);
            else
                World.Context.WaitForPostsFromWorkers(left - SpinPart);
        }
    }

    // The audio device and the window's pointer events are opened once the first frame is on the screen, which needs neither.
    private void OpenDevices()
    {
        if (_devicesOpen)
            return;
        _devicesOpen = true;
        AudioPlayback.Output = RaylibAudioOutput.Open();
        _x11Pointer = X11PointerEvents.Open();
        EngineLog.Log(_x11Pointer is null ? "Pointer: the window library's state once a frame." : "Pointer: the window's own X input events.");
    }

    // Each camera clears its viewport; outside every viewport the bars show, as on a phone whose camera is letterboxed.
    private void ClearViewports(DeviceProfile device)
    {
        foreach (var camera in World.FindAll<SceneCamera>())
        {
            if (!camera.IsLive)
                continue;
            var r = Letterbox.ToWindow(camera.ScreenRect(device.ScreenWidth, device.ScreenHeight));
            var b = camera.Background;
            DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), new Color(b.R, b.G, b.B, b.A));
        }
    }

    private void ApplyFrameRate()
    {
        var wanted = EngineSettings.TargetFrameRate > 0 ? EngineSettings.TargetFrameRate : TargetFps;
        if (wanted == _frameRate)
            return;
        _frameRate = wanted;
    }

    private Letterbox FitNow()
    {
        var device = DeviceProfile.Current;
        return Letterbox.Fit(GetScreenWidth(), GetScreenHeight(), device.ScreenWidth, device.ScreenHeight);
    }

    // Each event at its own place: a press where it happened, not where the pointer is at the frame's end.
    private void FeedPointer(DeviceProfile device)
    {
        _pointerEvents.Clear();
        if (_x11Pointer is null)
            RaylibPointer(_pointerEvents);
        else
            _x11Pointer.Drain(_pointerEvents);
        foreach (var e in _pointerEvents)
            Feed(e, device);
    }

    // Without the X server's own events: Raylib's once-a-frame view, the position at the frame's end and the
    // button's changes since the last frame; a press counts only with the cursor in this window.
    private static void RaylibPointer(List<PointerEvent> events)
    {
        var mouse = GetMousePosition();
        if (GetMouseDelta() is { X: not 0 } or { Y: not 0 })
            events.Add(new PointerEvent(PointerPhase.Move, mouse.X, mouse.Y));
        if (IsMouseButtonPressed(MouseButton.Left) && IsCursorOnScreen())
            events.Add(new PointerEvent(PointerPhase.Down, mouse.X, mouse.Y));
        if (IsMouseButtonReleased(MouseButton.Left))
            events.Add(new PointerEvent(PointerPhase.Up, mouse.X, mouse.Y));
    }

    // A press starts only on the device screen; its release counts wherever it happens.
    private void Feed(in PointerEvent e, DeviceProfile device)
    {
        var (x, y) = Letterbox.ToDevice(e.X, e.Y);
        var onScreen = x >= 0 && y >= 0 && x < device.ScreenWidth && y < device.ScreenHeight;
        var input = World.Input;
        switch (e.Phase)
        {
            case PointerPhase.Move when onScreen || _pointerDown:
                input.Queue(new PointerEvent(PointerPhase.Move, x, y));
                break;
            case PointerPhase.Down when !_pointerDown && onScreen:
                _pointerDown = true;
                input.Queue(new PointerEvent(PointerPhase.Down, x, y));
                break;
            case PointerPhase.Up when _pointerDown:
                _pointerDown = false;
                input.Queue(new PointerEvent(PointerPhase.Up, x, y));
                break;
        }
    }

    private void SaveScreen(string path)
    {
        // Raylib batches draws; what is batched must reach the frame buffer before it is read.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            // The image writer picks the format by the extension, which the temporary file keeps.
            if (!AtomicFile.WriteThrough(path, temp => ExportImage(image, temp), durable: false))
            {
                EngineLog.Error($"Screenshot could not be written to '{path}'.");
                return;
            }

            LastScreenshot = path;
            EngineLog.Log($"Screenshot written to '{path}' ({image.Width}x{image.Height}).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Screenshot could not be written to '{path}': {e.Message}");
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>Destroys the world's objects, releases fonts and textures and closes the window.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _x11Pointer?.Dispose();
        World.Dispose();
        var audio = AudioPlayback.Output;
        AudioPlayback.Output = new SilentAudioOutput();
        (audio as IDisposable)?.Dispose();
        TextMetrics.Measurer = _previousMeasurer;
        Texture.Preparer = null;
        Clipboard.Reader = null;
        Clipboard.Writer = null;
        _textures.Clear();
        _fonts.Clear();
        _window.Dispose();
    }
}
