namespace Korvo.Engine;

/// <summary>
/// The open scenes of one world and the active one. A single load replaces every open scene; an
/// additive load adds one and leaves the active scene as it is. New roots join the active scene.
/// </summary>
public sealed class SceneSet
{
    private readonly World _world;
    private readonly List<Scene> _open = [];
    private readonly ScopedHandlers<Action<Scene>> _loaded = new();
    private readonly ScopedHandlers<Action<Scene>> _unloaded = new();
    private readonly ScopedHandlers<Action<Scene?, Scene?>> _activeChanged = new();

    internal SceneSet(World world) => _world = world;

    /// <summary>Open scenes in load order.</summary>
    public IReadOnlyList<Scene> Open => _open;

    /// <summary>The scene new roots join; null before the first load and after the last unload.</summary>
    public Scene? Active { get; private set; }

    /// <summary>Raised after a scene's objects exist and their creation hooks ran.</summary>
    public event Action<Scene>? Loaded
    {
        add => _loaded.Add(value);
        remove => _loaded.Remove(value);
    }

    /// <summary>Raised when a scene closes; its objects read as destroyed and their hooks run at the end of the frame.</summary>
    public event Action<Scene>? Unloaded
    {
        add => _unloaded.Add(value);
        remove => _unloaded.Remove(value);
    }

    /// <summary>Raised with the previous and the new active scene (either may be null).</summary>
    public event Action<Scene?, Scene?>? ActiveChanged
    {
        add => _activeChanged.Add(value);
        remove => _activeChanged.Remove(value);
    }

    /// <summary>
    /// Builds a scene file. A file that cannot be built leaves none of its objects behind and opens
    /// nothing; a single load has closed the earlier scenes by then.
    /// </summary>
    public Scene Load(SceneData data, bool additive = false)
    {
        var previous = Active;
        if (!additive)
        {
            _world.DestroyUnkept();
            foreach (var replaced in _open.ToArray())
                Close(replaced);
            Active = null;
        }

        var scene = new Scene(data.Name, _world);
        // Active before the creation hooks run, so the roots they make join it.
        if (Active is null)
            Active = scene;
        try
        {
            SceneBuilder.Build(_world, data.Objects, null, data.Name, scene);
        }
        catch
        {
            scene.IsLoaded = false;
            if (Active == scene)
                Active = null;
            RaiseActiveChanged(previous);
            throw;
        }

        _open.Add(scene);
        RaiseActiveChanged(previous);
        _loaded.Raise(scene, static (h, s) => h(s));
        return scene;
    }

    /// <summary>Closes an open scene: its roots are destroyed at the end of the frame; kept roots belong to no scene and stay.</summary>
    public void Unload(Scene scene)
    {
        if (!_open.Contains(scene))
            throw new InvalidOperationException($"the scene '{scene.Name}' is not open");
        foreach (var root in scene.Roots)
            root.Destroy();
        Close(scene);
        if (Active == scene)
            MakeActive(_open.Count > 0 ? _open[0] : null);
    }

    public void SetActive(Scene scene)
    {
        if (!_open.Contains(scene))
            throw new InvalidOperationException($"the scene '{scene.Name}' is not open");
        MakeActive(scene);
    }

    /// <summary>The first open scene of that name.</summary>
    public Scene? Find(string name) => _open.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.Ordinal));

    internal void DropHandlers(WorkScope scope)
    {
        _loaded.Drop(scope);
        _unloaded.Drop(scope);
        _activeChanged.Drop(scope);
    }

    private void Close(Scene scene)
    {
        _open.Remove(scene);
        scene.IsLoaded = false;
        _unloaded.Raise(scene, static (h, s) => h(s));
    }

    private void MakeActive(Scene? scene)
    {
        var previous = Active;
        Active = scene;
        RaiseActiveChanged(previous);
    }

    private void RaiseActiveChanged(Scene? previous)
    {
        if (previous != Active)
            _activeChanged.Raise((previous, Active), static (h, change) => h(change.previous, change.Active));
    }
}
