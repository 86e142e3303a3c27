namespace Korvo.Engine;

/// <summary>Scene loading: a load replaces the current scene; kept objects survive.</summary>
public static class Scenes
{
    public static string? CurrentName { get; private set; }

    /// <summary>Raised after a scene's objects exist and their creation hooks ran.</summary>
    public static event Action<string>? Loaded;

    public static IReadOnlyList<SceneObject> Load(SceneData scene)
    {
        var world = World.Current;
        world.DestroyUnkept();
        var roots = SceneBuilder.Build(world, scene.Objects, null, scene.Name);
        CurrentName = scene.Name;
        Loaded?.Invoke(scene.Name);
        return roots;
    }

    /// <summary>Loads a scene file from the build resources.</summary>
    public static IReadOnlyList<SceneObject> Load(string resourcePath) =>
        Load(BuildResources.Load<SceneData>(resourcePath) ?? throw new FileNotFoundException($"Scene '{resourcePath}' is not among the build resources."));
}
