namespace Korvo.Engine;

/// <summary>
/// Everything that lives in one running engine: the objects, the frame loop and its queues.
/// A host creates one and steps it; <see cref="Current"/> is the one being stepped.
/// </summary>
public sealed class World : IDisposable
{
    public const float FixedDelta = 0.02f;
    private const float MaxFrameDelta = 0.25f;

    // The accumulator is a double with a small tolerance, so 0.05 + 0.01 really makes three steps of 0.02.
    private const double FixedTolerance = 1e-6;

    private static World? _current;

    private readonly List<SceneObject> _roots = [];
    private readonly List<Behaviour> _behaviours = [];
    private readonly List<Behaviour> _toStart = [];
    private readonly List<object> _toDestroy = [];
    private readonly ScopedHandlers<Action> _buildingDisplay = new();
    private readonly ScopedHandlers<Action> _frameBegun = new();
    private readonly ScopedHandlers<Action<bool>> _focusChanged = new();
    private readonly ScopedHandlers<Action<string>> _keyPressed = new();
    private double _fixedAccumulator;
    private bool _destroyedSinceCompact;
    private (int Width, int Height) _screen;

    public World()
    {
        Context = new MainThreadContext(this);
        Routines = new RoutineRunner();
        Timers = new EngineTimers();
        Input = new PointerInput();
        Scenes = new SceneSet(this);
        Background = new BackgroundWork(Context);
        _screen = ScreenSize();
        _current = this;
        WorkScope.Ended += EndScope;
    }

    /// <summary>The world the hosts step. Created on first use so plain tests need no host.</summary>
    public static World Current => _current ??= new World();

    public static bool HasCurrent => _current is not null;

    public MainThreadContext Context { get; }

    public RoutineRunner Routines { get; }

    public EngineTimers Timers { get; }

    public PointerInput Input { get; }

    public SceneSet Scenes { get; }

    /// <summary>Where content is read and decoded away from the frames; at once on the caller's thread unless the host says otherwise.</summary>
    public BackgroundWork Background { get; }

    public DisplayList Display { get; } = new();

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>What the error screen says once a fault ended this world's content (<see cref="FatalError"/>); null before.</summary>
    public string? FatalText { get; internal set; }

    /// <summary>Raised after the after-frame hooks: tweens advance and the display list is built here.</summary>
    public event Action? BuildingDisplay
    {
        add => _buildingDisplay.Add(value);
        remove => _buildingDisplay.Remove(value);
    }

    /// <summary>Raised once per frame right after input, for layers that poll (UI input, audio).</summary>
    public event Action? FrameBegun
    {
        add => _frameBegun.Add(value);
        remove => _frameBegun.Remove(value);
    }

    /// <summary>Raised when the application gains (true) or loses (false) the focus, as the host reports it.</summary>
    public event Action<bool>? FocusChanged
    {
        add => _focusChanged.Add(value);
        remove => _focusChanged.Remove(value);
    }

    /// <summary>Raised with a letter key's name ("A" to "Z") when the host's keyboard pressed it; hosts without one never raise it.</summary>
    public event Action<string>? KeyPressed
    {
        add => _keyPressed.Add(value);
        remove => _keyPressed.Remove(value);
    }

    /// <summary>Whether the application has the focus; a host without focus events leaves it true.</summary>
    public bool HasFocus { get; private set; } = true;

    public bool IsDisposed { get; private set; }

    /// <summary>The host reports a pressed letter key.</summary>
    public void PressKey(string key) => _keyPressed.RaiseEach(key, static (h, k) => h(k));

    /// <summary>The host reports the focus each frame; a change raises <see cref="FocusChanged"/>.</summary>
    public void SetFocus(bool focused)
    {
        if (focused == HasFocus)
            return;
        HasFocus = focused;
        _focusChanged.RaiseEach(focused, static (h, f) => h(f));
    }

    /// <summary>Runs one frame; <paramref name="unscaledDelta"/> is the real time since the previous frame, in seconds.</summary>
    public void Step(float unscaledDelta)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        _current = this;
        if (SynchronizationContext.Current != Context)
            SynchronizationContext.SetSynchronizationContext(Context);
        Context.BindToCurrentThread();

        var delta = Math.Clamp(unscaledDelta, 0f, MaxFrameDelta);
        EngineTime.Advance(delta);

        Input.Dispatch(Display);
        _frameBegun.RaiseEach(0, static (h, _) => h());
        if (ScreenSize() is var screen && screen != _screen)
        {
            _screen = screen;
            NotifyLayoutResized();
        }

        _fixedAccumulator += delta * EngineTime.TimeScale;
        while (_fixedAccumulator >= FixedDelta - FixedTolerance)
        {
            _fixedAccumulator -= FixedDelta;
            EngineTime.InFixedStep = true;
            RunHook(static b => b.CallFixedStep());
            EngineTime.InFixedStep = false;
        }

        RunStarts();
        RunHook(static b => b.CallFrame());
        Timers.CompleteDue(EngineTime.RealTimeExact);
        Context.Drain();
        Routines.Step();
        NativeMessages.Deliver(this);
        RunHook(static b => b.CallAfterFrame());
        ProcessDestroyed();

        Display.Clear();
        _buildingDisplay.RaiseEach(0, static (h, _) => h());
    }

    // What an ended scope started goes: its handlers, its routines, its engine timers and its components
    // (destroyed at the end of the frame). Its posts are dropped as the main thread comes to them.
    private void EndScope(WorkScope scope)
    {
        _buildingDisplay.Drop(scope);
        _frameBegun.Drop(scope);
        _focusChanged.Drop(scope);
        _keyPressed.Drop(scope);
        Scenes.DropHandlers(scope);
        Routines.StopWhere(r => r.Scope == scope);
        Timers.Drop(scope);
        foreach (var b in _behaviours)
        {
            if (!b.IsDestroyed && b.Scope == scope)
                b.Destroy();
        }
    }

    /// <summary>Tells every component that the screen size changed; the frame does so itself when the device screen changes size.</summary>
    public void NotifyLayoutResized() => RunHook(static b => b.CallLayoutResized());

    private static (int Width, int Height) ScreenSize() => (DeviceProfile.Current.ScreenWidth, DeviceProfile.Current.ScreenHeight);

    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            var found = FindIn(root, name);
            if (found is not null)
                return found;
        }

        return null;
    }

    /// <summary>All live components of a type, in creation order.</summary>
    public LiveComponents<T> FindAll<T>()
        where T : class => new(_behaviours);

    private static SceneObject? FindIn(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy)
            return null;
        if (obj.Name == name)
            return obj;
        foreach (var child in obj.Children)
        {
            var found = FindIn(child, name);
            if (found is not null)
                return found;
        }

        return null;
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal void Track(Behaviour b)
    {
        _behaviours.Add(b);
        _toStart.Add(b);
    }

    internal void RunCreated(Behaviour b)
    {
        if (b.HasCreated || b.IsDestroyed)
            return;
        b.HasCreated = true;
        using (WorkScope.Enter(b.Scope))
            Guard(b.CallCreated);
    }

    internal void QueueDestroy(object target) => _toDestroy.Add(target);

    internal void RunDestroyed(Behaviour b)
    {
        // Its routines end by themselves: a routine never advances once its host is destroyed.
        b.MarkDestroyed();
        _destroyedSinceCompact = true;
        b.Owner.Detach(b);
        if (b.HasCreated)
        {
            using (WorkScope.Enter(b.Scope))
                Guard(b.CallDestroyed);
        }
    }

    /// <summary>Destroys every root that is not kept (scene change).</summary>
    internal void DestroyUnkept()
    {
        foreach (var root in _roots.ToArray())
        {
            if (!root.IsKept)
                root.Teardown();
        }
    }

    private void RunStarts()
    {
        if (_toStart.Count == 0)
            return;
        var count = _toStart.Count;
        for (var i = 0; i < count && i < _toStart.Count; i++)
        {
            var b = _toStart[i];
            if (b.HasStarted || !b.IsLive || !b.HasCreated)
                continue;
            b.HasStarted = true;
            using (WorkScope.Enter(b.Scope))
                Guard(b.CallStarted);
        }

        _toStart.RemoveAll(static b => b.HasStarted || b.IsDestroyed);
    }

    private void RunHook(Action<Behaviour> hook)
    {
        // Components added during the walk get their first hooks next frame.
        var count = _behaviours.Count;
        for (var i = 0; i < count && i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (!b.HasStarted || !b.IsLive)
                continue;
            try
            {
                using (WorkScope.Enter(b.Scope))
                    hook(b);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, b.Owner);
            }
        }
    }

    private void ProcessDestroyed()
    {
        while (_toDestroy.Count > 0)
        {
            var batch = _toDestroy.ToArray();
            _toDestroy.Clear();
            foreach (var target in batch)
            {
                if (target is SceneObject obj)
                    obj.Teardown();
                else if (target is Behaviour b && b.Owner.Components.Contains(b))
                    RunDestroyed(b);
            }
        }

        // Destroyed components are skipped by every walk; drop them in one pass, not one search each.
        if (_destroyedSinceCompact)
        {
            _destroyedSinceCompact = false;
            _behaviours.RemoveAll(static b => b.IsDestroyed);
            _toStart.RemoveAll(static b => b.IsDestroyed);
        }
    }

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>Destroys every object, running their destruction hooks, and releases the world.</summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        _current = this;
        foreach (var root in _roots.ToArray())
            root.Teardown();
        ProcessDestroyed();
        IsDisposed = true;
        WorkScope.Ended -= EndScope;
        Context.StopListening();
        NativeMessages.Clear();
        if (_current == this)
            _current = null;
        if (SynchronizationContext.Current == Context)
            SynchronizationContext.SetSynchronizationContext(null);
        EngineTime.Reset();
        EngineLog.Flush();
    }
}
