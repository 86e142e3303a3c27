namespace Korvo.Engine;

/// <summary>One open scene: the roots that a load of a scene file made, and the roots created while it was active.</summary>
public sealed class Scene
{
    internal Scene(string name, World world)
    {
        Name = name;
        World = world;
    }

    public string Name { get; }

    public World World { get; }

    /// <summary>False once the scene was unloaded or replaced by a single load.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The live root objects of this scene, in world order.</summary>
    public IReadOnlyList<SceneObject> Roots => [.. World.Roots.Where(r => r.Scene == this && !r.IsDestroyed)];

    public override string ToString() => Name;
}
