namespace Korvo.Engine;

/// <summary>Where the engine keeps its files: the data folder (settings, logs, caches) and the build's folders.</summary>
public static class EnginePaths
{
    private static string? _dataFolder;

    /// <summary>Per-user data folder unless a host sets another (the launcher's --data-dir).</summary>
    public static string DataFolder
    {
        get => _dataFolder ??= DefaultDataFolder();
        set
        {
            _dataFolder = Path.GetFullPath(value);
            Directory.CreateDirectory(_dataFolder);
            StoredSettings.Reload();
        }
    }

    public static string CacheFolder => Path.Combine(DataFolder, "cache");

    public static string LogFolder => Path.Combine(DataFolder, "logs");

    /// <summary>Files the application carries built in (the offline package lives here).</summary>
    public static string BuiltInFolder => Path.Combine(BuildResources.Root, "builtin");

    /// <summary>
    /// Resolves a relative path from content or a server inside <paramref name="root"/>; refuses
    /// absolute paths, drive letters, backslashes and anything that climbs out.
    /// </summary>
    public static bool TryResolveInside(string root, string relative, out string fullPath)
    {
        fullPath = string.Empty;
        if (string.IsNullOrEmpty(relative) || relative.Contains('\\') || relative.Contains(':') || relative.Contains('\0')
            || Path.IsPathRooted(relative) || relative.StartsWith('/'))
            return false;
        foreach (var part in relative.Split('/'))
        {
            if (part is "" or "." or "..")
                return false;
        }

        var rootFull = Path.GetFullPath(root);
        var candidate = Path.GetFullPath(Path.Combine(rootFull, relative));
        if (!candidate.StartsWith(rootFull.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return false;
        fullPath = candidate;
        return true;
    }

    /// <summary>As <see cref="TryResolveInside"/>, but a refused path is an error that names it.</summary>
    public static string ResolveInside(string root, string relative) =>
        TryResolveInside(root, relative, out var full)
            ? full
            : throw new ArgumentException($"Path '{relative}' is not allowed: it must stay inside its folder.", nameof(relative));

    private static string DefaultDataFolder()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.GetTempPath();
        var folder = Path.Combine(baseDir, "Korvo");
        Directory.CreateDirectory(folder);
        return folder;
    }
}
