namespace Korvo.Engine;

/// <summary>An object of the scene: a name, an active flag, a place in the hierarchy and its components.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Behaviour> _components = [];
    private bool _activeSelf = true;
    private Scene? _rootScene;

    public SceneObject(string name)
        : this(name, World.Current)
    {
    }

    internal SceneObject(string name, World world)
    {
        Name = name;
        World = world;
        world.AddRoot(this);
        _rootScene = world.Scenes.Active;
    }

    public string Name { get; set; }

    public World World { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Behaviour> Components => _components;

    /// <summary>The open scene this object's root belongs to; null for kept roots and roots made before any scene.</summary>
    public Scene? Scene
    {
        get
        {
            var root = this;
            while (root.Parent is not null)
                root = root.Parent;
            return root.IsKept ? null : root._rootScene;
        }
    }

    /// <summary>Kept objects survive scene loads (only roots are ever kept).</summary>
    public bool IsKept { get; private set; }

    public bool IsDestroyed { get; private set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => !IsDestroyed && _activeSelf && (Parent is null || Parent.ActiveInHierarchy);

    public void SetActive(bool active) => _activeSelf = active;

    /// <summary>Marks this object (moved to the root) to survive scene loads.</summary>
    public void KeepAcrossLoads()
    {
        SetParent(null);
        IsKept = true;
    }

    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent)
            return;
        var scene = Scene;
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        }

        if (Parent is null)
            World.RemoveRoot(this);
        else
            Parent._children.Remove(this);

        Parent = parent;
        if (parent is null)
        {
            // A child that becomes a root stays in its scene.
            World.AddRoot(this);
            _rootScene = scene;
        }
        else
        {
            parent._children.Add(this);
            IsKept = false;
        }
    }

    /// <summary>Moves a root into a scene being built.</summary>
    internal void JoinScene(Scene scene) => _rootScene = scene;

    public T AddComponent<T>()
        where T : Behaviour, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component; its creation hook runs during the call.</summary>
    public Behaviour AddComponent(Behaviour component)
    {
        Attach(component);
        World.RunCreated(component);
        return component;
    }

    /// <summary>Attaches without running the creation hook (scene loads run them all first, together).</summary>
    internal void Attach(Behaviour component)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        component.Bind(this);
        _components.Add(component);
        World.Track(component);
    }

    internal void Detach(Behaviour component) => _components.Remove(component);

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed)
                return match;
        }

        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            yield break;
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed)
                yield return match;
        }

        foreach (var child in _children)
        {
            foreach (var match in child.GetComponentsInChildren<T>(includeInactive))
                yield return match;
        }
    }

    /// <summary>Finds a descendant by a path of names separated by '/'.</summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            current = current._children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (current is null)
                return null;
        }

        return current;
    }

    /// <summary>Finds an active object by name anywhere in the world.</summary>
    public static SceneObject? Find(string name) => World.Current.Find(name);

    /// <summary>Destroys the object and its children; hooks run at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        MarkDestroyed();
        World.QueueDestroy(this);
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var c in _components)
            c.MarkDestroyed();
        foreach (var child in _children)
            child.MarkDestroyed();
    }

    /// <summary>Runs destruction hooks depth first and unlinks the object.</summary>
    internal void Teardown()
    {
        MarkDestroyed();
        foreach (var child in _children.ToArray())
            child.Teardown();
        foreach (var c in _components.ToArray())
            World.RunDestroyed(c);
        _components.Clear();
        if (Parent is null)
            World.RemoveRoot(this);
        else
            Parent._children.Remove(this);
    }

    public override string ToString() => Name;
}
