using System.Collections.Concurrent;

namespace Korvo.Engine;

/// <summary>Loaders for resource types of higher layers (audio clips, UI package descriptions).</summary>
public static class BuildResourceLoaders
{
    private static readonly ConcurrentDictionary<Type, Func<string, string, object>> Loaders = new();

    /// <summary>Registers how to load <typeparamref name="T"/> from (resource path, file path).</summary>
    public static void Register<T>(Func<string, string, T> load)
        where T : class => Loaders[typeof(T)] = load;

    internal static object? Load(Type type, string path, string file) =>
        Loaders.TryGetValue(type, out var load) ? load(path, file) : null;
}
