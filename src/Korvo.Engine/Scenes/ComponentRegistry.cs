using System.Collections.Concurrent;

namespace Korvo.Engine;

/// <summary>
/// The allow-list of component types that content may create. A scene or template names a type by its
/// registered name; anything else is an error, never a reflection look-up.
/// </summary>
public static class ComponentRegistry
{
    private static readonly ConcurrentDictionary<string, (Type Type, Func<Behaviour> Create)> Types = new(StringComparer.Ordinal);

    static ComponentRegistry() => BuiltInComponents.RegisterAll();

    public static void Register<T>(string typeName)
        where T : Behaviour, new() => Types[typeName] = (typeof(T), static () => new T());

    public static void Register<T>()
        where T : Behaviour, new() => Register<T>(typeof(T).Name);

    public static bool IsRegistered(string typeName) => Types.ContainsKey(typeName);

    internal static Behaviour Create(string typeName, string source) =>
        Types.TryGetValue(typeName, out var entry)
            ? entry.Create()
            : throw new SceneFormatException(source, $"component type '{typeName}' is not registered");
}
