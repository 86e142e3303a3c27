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
        return new ObjectTemplate(source, SceneJson.Read<ObjectDescription>(json, source, "template"));
    }

    /// <summary>Creates the objects under <paramref name="parent"/> (or at the root) and runs their creation hooks.</summary>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        var built = SceneBuilder.Build(World.Current, [Root], parent, Source);
        return built[0];
    }
}
