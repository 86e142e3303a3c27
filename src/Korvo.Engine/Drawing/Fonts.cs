using System.Collections.Concurrent;

namespace Korvo.Engine;

/// <summary>Fonts by name, each a TrueType file of the build resources.</summary>
public static class Fonts
{
    private static readonly ConcurrentDictionary<string, string> Files = new(StringComparer.Ordinal);

    public static void Register(string name, string resourcePath) => Files[name] = resourcePath;

    /// <summary>The file of a font; the first registered font stands in for an unknown name.</summary>
    public static string? FileOf(string name)
    {
        var path = Files.TryGetValue(name, out var p) ? p : Files.Values.FirstOrDefault();
        return path is null ? null : BuildResources.Locate(path);
    }
}
