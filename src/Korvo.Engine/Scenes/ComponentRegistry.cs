using System.Collections.Concurrent;

namespace Korvo.Engine;

/// <summary>
/// The allow-list of component types that content may create. A scene or template names a type by its
/// registered name; anything else is an error, never a reflection look-up. A type registered by the code
/// of a <see cref="WorkScope"/> is unregistered when that scope ends.
/// </summary>
public static class ComponentRegistry
{
    private static readonly ConcurrentDictionary<string, Registered> Types = new(StringComparer.Ordinal);

    static ComponentRegistry()
    {
        // The engine's own types are nobody's, even when a module's code is the first to ask.
        using (WorkScope.Enter(null))
            BuiltInComponents.RegisterAll();
        WorkScope.Ended += Unregister;
    }

    public static void Register<T>(string typeName)
        where T : Behaviour, new() => Types[typeName] = new Registered(static () => new T(), WorkScope.Current);

    public static void Register<T>()
        where T : Behaviour, new() => Register<T>(typeof(T).Name);

    public static bool IsRegistered(string typeName) => Types.ContainsKey(typeName);

    internal static Behaviour Create(string typeName, string source) =>
        Types.TryGetValue(typeName, out var entry)
            ? entry.Create()
            : throw new SceneFormatException(source, $"component type '{typeName}' is not registered");

    private static void Unregister(WorkScope scope)
    {
        foreach (var (name, entry) in Types)
        {
            if (entry.Scope == scope)
                Types.TryRemove(KeyValuePair.Create(name, entry));
        }
    }

    private sealed record Registered(Func<Behaviour> Create, WorkScope? Scope);
}
