using Korvo.Engine;

namespace Korvo.Plume;

/// <summary>
/// The top of the toolkit's tree for the current world. It scales the design resolution onto the screen,
/// keeps a base layer of plain objects and, above it, a window layer with a modal layer drawn under the
/// topmost modal window. Each frame, in the world's display step, it advances tweens and transitions and
/// adds its drawing to the display list.
/// </summary>
public sealed class UiRoot : UiComponent
{
    private static UiRoot? _inst;

    private readonly List<UiWindow> _windows = [];
    private readonly UiDrawContext _ctx;
    private readonly ModalLayer _modal = new();
    private readonly Action _onDisplay;
    private readonly ScopedHandlers<Action> _sizeChanged = new();
    private int _screenWidth;
    private int _screenHeight;
    private float _designWidth;
    private float _designHeight;
    private UiScreenMatch _match = UiScreenMatch.Width;

    private UiRoot(World world)
    {
        World = world;
        Name = "root";
        _ctx = new UiDrawContext(world.Display);
        _designWidth = DeviceProfile.Current.ScreenWidth;
        _designHeight = DeviceProfile.Current.ScreenHeight;
        ApplyScreen();
        _onDisplay = OnBuildingDisplay;
        // The root is the toolkit's, even when a module's code makes it first.
        using (WorkScope.Enter(null))
            world.BuildingDisplay += _onDisplay;
        WorkScope.Ended += _sizeChanged.Drop;
    }

    /// <summary>The root of the current world, made on first use (and anew for a new world).</summary>
    public static UiRoot Inst
    {
        get
        {
            var world = World.Current;
            if (_inst is null || !ReferenceEquals(_inst.World, world))
            {
                if (_inst is { } old)
                    old.Leave();
                _inst = new UiRoot(world);
            }

            return _inst;
        }
    }

    public World World { get; }

    public UiTweens Tweens { get; } = new();

    /// <summary>Screen units per design unit.</summary>
    public float ContentScale { get; private set; } = 1f;

    public IReadOnlyList<UiWindow> Windows => _windows;

    /// <summary>The modal window the modal layer is drawn under, or null.</summary>
    public UiWindow? TopModalWindow
    {
        get
        {
            for (var i = _windows.Count - 1; i >= 0; i--)
            {
                if (_windows[i] is { IsModal: true, Visible: true } w)
                    return w;
            }

            return null;
        }
    }

    /// <summary>Raised after the root's size changed (a new content scale or screen size); a handler goes with the scope it was added in.</summary>
    public event Action? SizeChanged
    {
        add => _sizeChanged.Add(value);
        remove => _sizeChanged.Remove(value);
    }

    private void Leave()
    {
        WorkScope.Ended -= _sizeChanged.Drop;
        if (!World.IsDisposed)
            World.BuildingDisplay -= _onDisplay;
    }

    /// <summary>Sets the design resolution and how it is matched to the screen.</summary>
    public void SetContentScale(int designWidth, int designHeight, UiScreenMatch match)
    {
        if (designWidth <= 0 || designHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(designWidth), $"A design resolution of {designWidth}x{designHeight} is not usable.");
        _designWidth = designWidth;
        _designHeight = designHeight;
        _match = match;
        ApplyScreen();
    }

    public bool HasWindow(UiWindow window) => _windows.Contains(window);

    /// <summary>Stops the tweens of an object in the current root, if there is one.</summary>
    internal static void KillTweensOf(UiObject target) => _inst?.Tweens.KillOf(target);

    internal void ShowWindow(UiWindow window)
    {
        ObjectDisposedException.ThrowIf(window.IsDisposed, window);
        if (_windows.Contains(window))
        {
            BringToFront(window);
            return;
        }

        window.Parent = this;
        _windows.Add(window);
        window.RunInit();
        window.RunShowAnimation();
    }

    internal void RemoveWindow(UiWindow window)
    {
        if (!_windows.Remove(window))
            return;
        window.RunOnHide();
    }

    internal void BringToFront(UiWindow window)
    {
        if (_windows.Count == 0 || ReferenceEquals(_windows[^1], window) || !_windows.Remove(window))
            return;
        _windows.Add(window);
    }

    protected override void Draw(UiDrawContext ctx, in UiTransform t, in UiPaint paint)
    {
        base.Draw(ctx, t, paint);
        var modal = TopModalWindow;
        for (var i = 0; i < _windows.Count; i++)
        {
            var w = _windows[i];
            if (ReferenceEquals(w, modal))
                ctx.Quad(t.Map(0, 0, Width, Height), UiSettings.ModalLayerColor, 0, paint.With(1, 1, _modal));
            w.Build(ctx, t, paint);
        }
    }

    /// <summary>Advances tweens and transitions and adds the drawing of this frame (the world calls it once per frame).</summary>
    internal void OnBuildingDisplay()
    {
        if (_screenWidth != DeviceProfile.Current.ScreenWidth || _screenHeight != DeviceProfile.Current.ScreenHeight)
            ApplyScreen();
        Tweens.Update(EngineTime.DeltaTime, EngineTime.UnscaledDeltaTime);
        var s = ContentScale;
        Build(_ctx, new UiTransform(0, 0, s, s), new UiPaint(1, 1, null));
    }

    private void ApplyScreen()
    {
        _screenWidth = DeviceProfile.Current.ScreenWidth;
        _screenHeight = DeviceProfile.Current.ScreenHeight;
        var byWidth = _screenWidth / _designWidth;
        var byHeight = _screenHeight / _designHeight;
        ContentScale = _match switch
        {
            UiScreenMatch.Width => byWidth,
            UiScreenMatch.Height => byHeight,
            _ => Math.Min(byWidth, byHeight),
        };
        var before = (Width, Height);
        SetSize(_screenWidth / ContentScale, _screenHeight / ContentScale);
        if (before != (Width, Height))
            _sizeChanged.Raise(0, static (h, _) => h());
    }

    /// <summary>Swallows pointer events under the topmost modal window.</summary>
    private sealed class ModalLayer : IPointerTarget
    {
        public string PointerName => "modalLayer";

        public void PointerDown(in PointerEvent e)
        {
        }

        public void PointerMove(in PointerEvent e)
        {
        }

        public void PointerUp(in PointerEvent e, bool click)
        {
        }
    }
}
