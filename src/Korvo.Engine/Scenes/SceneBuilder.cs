/*
 * Builds live objects in three passes, so that references and hooks see a complete tree. Create
 * walks the descriptions depth first, making objects and attaching components whose described
 * fields are not yet applied; ApplyFields then fills those fields, resolving reference paths
 * within each component's own root; last, the creation hooks run. The lists that Build passes down
 * record what was made, so a failure in the first two passes can be undone.
 */
using System.Reflection;
using System.Text.Json;

namespace Korvo.Engine;

/// <summary>Turns object descriptions into live objects: all components first, then every creation hook.</summary>
internal static class SceneBuilder
{
    /// <summary>Builds the objects; a description that cannot be built leaves none of them behind.</summary>
    public static List<SceneObject> Build(World world, IReadOnlyList<ObjectDescription> roots, SceneObject? parent, string source, Scene? scene = null)
    {
        var created = new List<(Behaviour Component, ComponentDescription Description, SceneObject Root)>();
        // Kept apart from the component list because an object without components must be undone
        // too.
        var made = new List<SceneObject>();
        var result = new List<SceneObject>();
        try
        {
            foreach (var description in roots)
            {
                var obj = Create(world, description, parent, source, created, made, rootOf: null);
                // Only a root of a scene load joins; a template passes no scene, and children
                // never reach this loop.
                if (scene is not null && parent is null)
                    obj.JoinScene(scene);
                if (description.Kept && parent is null)
                    obj.KeepAcrossLoads();
                result.Add(obj);
            }

            // Starts only when the trees are complete, so a path may name an object described
            // later under the same root.
            foreach (var (component, description, root) in created)
                ApplyFields(component, description, root, source);
        }
        catch
        {
            // Children were made after their parents: undo them first.
            for (var i = made.Count - 1; i >= 0; i--)
                made[i].Teardown();
            throw;
        }

        // Outside the try: once hooks start, the teardown above no longer applies.
        foreach (var (component, _, _) in created)
            world.RunCreated(component);
        return result;
    }

    private static SceneObject Create(
        World world,
        ObjectDescription description,
        SceneObject? parent,
        string source,
        List<(Behaviour, ComponentDescription, SceneObject)> created,
        List<SceneObject> made,
        SceneObject? rootOf)
    {
        var obj = new SceneObject(description.Name, world);
        // Recorded first, so a failure in the steps below still gets this object torn down.
        made.Add(obj);
        obj.SetParent(parent);
        obj.SetActive(description.Active);
        // A top object is its own root and its descendants inherit it, so reference paths start
        // there even when the tree is built under a parent.
        var root = rootOf ?? obj;
        foreach (var c in description.Components)
        {
            var component = ComponentRegistry.Create(c.Type, source);
            obj.Attach(component);
            created.Add((component, c, root));
        }

        foreach (var child in description.Children)
            Create(world, child, obj, source, created, made, root);
        return obj;
    }

    private static void ApplyFields(Behaviour component, ComponentDescription description, SceneObject root, string source)
    {
        var type = component.GetType();
        foreach (var (name, value) in description.Fields)
        {
            var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
            var property = field is null ? type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance) : null;
            // A public field wins over a property of the same name; a property without a setter is
            // refused like a missing one.
            var target = field?.FieldType ?? (property is { CanWrite: true } ? property.PropertyType : null)
                ?? throw new SceneFormatException(source, $"{description.Type} has no settable field '{name}'");
            object? converted;
            try
            {
                converted = target == typeof(SceneObject) ? ResolveReference(root, value, source)
                    : target.IsSubclassOf(typeof(Behaviour)) ? ResolveComponent(root, value, target, source)
                    : value.Deserialize(target, SceneJson.FieldValues);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
            {
                // A SceneFormatException from the resolvers passes the filter unchanged; a
                // reference written as a number makes GetString throw InvalidOperationException
                // and ends up here.
                throw new SceneFormatException(source, $"{description.Type}.{name}: {e.Message}", e);
            }

            if (field is not null)
                field.SetValue(component, converted);
            else
                property!.SetValue(component, converted);
        }
    }

    /// <summary>A component reference is an object reference; it takes that object's first component of the field's type.</summary>
    private static Behaviour? ResolveComponent(SceneObject root, JsonElement value, Type type, string source)
    {
        var obj = ResolveReference(root, value, source);
        if (obj is null)
            return null;
        foreach (var component in obj.Components)
        {
            if (type.IsInstanceOfType(component))
                return component;
        }

        throw new SceneFormatException(source, $"object reference '{value.GetString()}' has no {type.Name}");
    }

    /// <summary>An object reference is a path of names from the root of the same file, e.g. "Root/Panel".</summary>
    private static SceneObject? ResolveReference(SceneObject root, JsonElement value, string source)
    {
        if (value.ValueKind == JsonValueKind.Null)
            return null;
        var path = value.GetString() ?? string.Empty;
        // Splits off only the first name: "Root/Panel/Icon" gives "Root", checked here, and
        // "Panel/Icon", handed whole to FindChild; "Root" alone is the root itself.
        var parts = path.Split('/', 2);
        if (parts[0] != root.Name)
            throw new SceneFormatException(source, $"object reference '{path}' does not start at the root '{root.Name}'");
        return parts.Length == 1 ? root : root.FindChild(parts[1]) ?? throw new SceneFormatException(source, $"object reference '{path}' names no object");
    }
}
