using System.Text.Json;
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
        SceneData? scene;
        try
        {
            scene = JsonSerializer.Deserialize<SceneData>(json, SceneJson.Options);
        }
        catch (JsonException e)
        {
            throw new SceneFormatException(source, $"not a valid scene ({e.Message})", e);
        }

        if (scene is null)
            throw new SceneFormatException(source, "empty scene file");
        if (string.IsNullOrEmpty(scene.Name))
            scene.Name = source;
        return scene;
    }
}
