using System.Collections.Concurrent;
using System.Text;
using Korvo.Packages.Layout;

namespace Korvo.Packages.Loading;

/// <summary>
/// Turns stored bytes into the object an asset request asks for. Bytes and text are known; the host
/// registers its asset types (the game, the engine's) and more can be registered. A decoder returns null when the
/// asset is not of its type.
/// </summary>
public static class AssetDecoders
{
    private static readonly ConcurrentDictionary<Type, Func<AssetData, object?>> Decoders = new()
    {
        [typeof(byte[])] = d => d.Bytes,
        [typeof(string)] = d => d.Kind == AssetTypes.Text ? Encoding.UTF8.GetString(d.Bytes) : null,
        [typeof(object)] = d => d.Kind == AssetTypes.Text ? Encoding.UTF8.GetString(d.Bytes) : d.Bytes,
    };

    public static void Register<T>(Func<AssetData, T?> decoder) where T : class => Decoders[typeof(T)] = decoder;

    /// <summary>The decoder for <paramref name="type"/>, or for a registered type assignable to it.</summary>
    internal static Func<AssetData, object?>? Find(Type type)
    {
        if (Decoders.TryGetValue(type, out var exact)) return exact;
        foreach (var (registered, decoder) in Decoders)
            if (registered != typeof(object) && type.IsAssignableFrom(registered)) return decoder;
        return null;
    }
}
