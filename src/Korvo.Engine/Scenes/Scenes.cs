namespace Korvo.Engine;

/// <summary>Scene loading on the current world: a single load replaces the open scenes, an additive one joins them; kept objects survive both.</summary>
public static class Scenes
{
    /// <summary>Name of the active scene.</summary>
    public static string? CurrentName => World.Current.Scenes.Active?.Name;

    public static Scene? Active => World.Current.Scenes.Active;

    public static IReadOnlyList<Scene> Open => World.Current.Scenes.Open;

    public static IReadOnlyList<SceneObject> Load(SceneData scene) => World.Current.Scenes.Load(scene).Roots;

    public static Scene LoadAdditive(SceneData scene) => World.Current.Scenes.Load(scene, additive: true);

    public static void Unload(Scene scene) => World.Current.Scenes.Unload(scene);

    /// <summary>Loads a scene file from the build resources.</summary>
    public static IReadOnlyList<SceneObject> Load(string resourcePath) => Load(Read(resourcePath));

    /// <summary>Reads a scene file from the build resources without opening it; any thread may call it.</summary>
    public static SceneData Read(string resourcePath) =>
        BuildResources.Load<SceneData>(resourcePath) ?? throw new FileNotFoundException($"Scene '{resourcePath}' is not among the build resources.");
}
