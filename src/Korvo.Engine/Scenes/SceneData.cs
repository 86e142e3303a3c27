/*
 * Holds a scene file as parsed data, which SceneSet.Load turns into live objects.
 */
using System.Text.Json.Serialization;

namespace Korvo.Engine;

/// <summary>A scene file: a name and its root objects.</summary>
public sealed class SceneData
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    [JsonPropertyName("objects")]
    public List<ObjectDescription> Objects { get; set; } = [];

    public static SceneData Parse(string json, string source)
    {
        var scene = SceneJson.Read<SceneData>(json, source, "scene");
        // A missing, null or empty name falls back to the source.
        if (string.IsNullOrEmpty(scene.Name))
            scene.Name = source;
        return scene;
    }
}
