using System.Text.Json;

namespace Korvo.Engine;

/// <summary>An object template: one object with its children, made into live objects on demand.</summary>
public sealed class ObjectTemplate
{
    private ObjectTemplate(string source, ObjectDescription root)
    {
        Source = source;
        Root = root;
    }

    public string Source { get; }

    public ObjectDescription Root { get; }

    public static ObjectTemplate Parse(string json, string source)
    {
        ObjectDescription? root;
        try
        {
            root = JsonSerializer.Deserialize<ObjectDescription>(json, SceneJson.Options);
        }
        catch (JsonException e)
        {
            throw new SceneFormatException(source, $"not a valid template ({e.Message})", e);
        }

        return new ObjectTemplate(source, root ?? throw new SceneFormatException(source, "empty template file"));
    }

    /// <summary>Creates the objects under <paramref name="parent"/> (or at the root) and runs their creation hooks.</summary>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        var built = SceneBuilder.Build(World.Current, [Root], parent, Source);
        return built[0];
    }
}
