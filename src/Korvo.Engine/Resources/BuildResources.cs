/*
 * Turns an extensionless resource path into a file under Root and builds the requested type from
 * it. Load and Exists both go through Locate, so they agree on which file a path means. Load reads
 * the file again on a call for bytes or text; types it doesn't handle itself go to the loaders
 * registered in BuildResourceLoaders.
 */
using System.Text;

namespace Korvo.Engine;

/// <summary>
/// The build's resource folder (the content copied beside the program). Paths have no extension:
/// "config" finds "config.json", "Audio/UI_click" finds "Audio/UI_click.wav".
/// </summary>
public static class BuildResources
{
    private static string? _root;

    public static string Root
    {
        get => _root ??= Path.Combine(AppContext.BaseDirectory, "content");
        // A relative value is made absolute against the current directory now, so later directory
        // changes don't move the root.
        set => _root = Path.GetFullPath(value);
    }

    /// <summary>Loads a resource as <typeparamref name="T"/>; null (and a log line) when it is absent.</summary>
    public static T? Load<T>(string path)
        where T : class
    {
        var file = Locate(path);
        if (file is null)
        {
            EngineLog.Warning($"Build resource '{path}' not found under '{Root}'.");
            return null;
        }

        object result = typeof(T) switch
        {
            var t when t == typeof(byte[]) => File.ReadAllBytes(file),
            var t when t == typeof(string) => File.ReadAllText(file, Encoding.UTF8),
            var t when t == typeof(TextResource) => new TextResource(path, File.ReadAllBytes(file)),
            var t when t == typeof(Texture) => Texture.FromEncoded(path, File.ReadAllBytes(file)),
            var t when t == typeof(ObjectTemplate) => ObjectTemplate.Parse(File.ReadAllText(file, Encoding.UTF8), path),
            var t when t == typeof(SceneData) => SceneData.Parse(File.ReadAllText(file, Encoding.UTF8), Path.GetFileName(path)),
            var t when t == typeof(AudioClip) => AudioClip.Decode(path, File.ReadAllBytes(file)),
            var t when t == typeof(AudioMixer) => AudioMixer.LoadShared(path, file),
            _ => BuildResourceLoaders.Load(typeof(T), path, file)
                ?? throw new NotSupportedException($"Build resources cannot be loaded as {typeof(T).Name}."),
        };
        return (T)result;
    }

    public static bool Exists(string path) => Locate(path) is not null;

    /// <summary>The file behind a resource path, or null.</summary>
    public static string? Locate(string path)
    {
        if (!EnginePaths.TryResolveInside(Root, path, out var exact))
            return null;
        // A path that already names a file exactly, extension included, wins over the search
        // below.
        if (File.Exists(exact))
            return exact;
        var folder = Path.GetDirectoryName(exact)!;
        if (!Directory.Exists(folder))
            return null;
        var name = Path.GetFileName(exact);
        // The pattern is wider than wanted: "config.*" also finds "config.min.json", whose name
        // without its last extension is "config.min", so the filter drops it. Enumeration order
        // isn't guaranteed; ordinal sorting makes "config.json" win over "config.txt" everywhere.
        return Directory.EnumerateFiles(folder, name + ".*")
            .Where(f => Path.GetFileNameWithoutExtension(f) == name)
            .Order(StringComparer.Ordinal)
            .FirstOrDefault();
    }
}
