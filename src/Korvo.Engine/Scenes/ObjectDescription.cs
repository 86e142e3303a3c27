using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korvo.Engine;

/// <summary>One object of a scene or template file, as written in JSON.</summary>
public sealed class ObjectDescription
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = "Object";

    [JsonPropertyName("active")]
    public bool Active { get; set; } = true;

    [JsonPropertyName("kept")]
    public bool Kept { get; set; }

    [JsonPropertyName("components")]
    public List<ComponentDescription> Components { get; set; } = [];

    [JsonPropertyName("children")]
    public List<ObjectDescription> Children { get; set; } = [];
}

/// <summary>A component by registered type name, with field values.</summary>
public sealed class ComponentDescription
{
    [JsonPropertyName("type")]
    public string Type { get; set; } = string.Empty;

    [JsonPropertyName("fields")]
    public Dictionary<string, JsonElement> Fields { get; set; } = [];
}
