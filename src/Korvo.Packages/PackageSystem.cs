using Korvo.Engine;
using Korvo.Packages.Layout;
using Korvo.Packages.Loading;

namespace Korvo.Packages;

/// <summary>
/// Entry point of the package manager: the named packages of this run, the default package and
/// the settings they share.
/// </summary>
public static class PackageSystem
{
    /// <summary>Sub-folder of the application's built-in folder that holds the built-in packages.</summary>
    public const string BuiltInFolderName = PackageLayout.BuiltInFolderName;

    private static readonly object Gate = new();
    private static readonly Dictionary<string, AssetPackage> Packages = new(StringComparer.Ordinal);
    private static PackageSettings? _settings;
    private static IPackageLogger? _logger;

    public static bool IsInitialized { get; private set; }

    public static AssetPackage? DefaultPackage { get; private set; }

    public static IPackageLogger Logger => _logger ?? PackageHost.Current.Logger;

    public static PackageSettings Settings => _settings ?? throw new InvalidOperationException("the package system is not initialised");

    /// <summary>Builds a loaded scene's objects; by default the host's (in the game, the engine's scene loader on the main thread).</summary>
    public static Func<SceneLoad, Task> SceneLoader { get; set; } = load => PackageHost.Current.LoadSceneAsync(load);

    /// <summary>
    /// Starts the package manager. Without <paramref name="settings"/> it reads
    /// "korvo-packages/settings.json" of the build's built-in folder, if present. Without a
    /// logger, lines go to the host's log (in the game, the engine log).
    /// </summary>
    public static void Initialize(IPackageLogger? logger = null, PackageSettings? settings = null)
    {
        lock (Gate)
        {
            if (IsInitialized) return;
            _logger = logger ?? PackageHost.Current.Logger;
            _settings = settings ?? LoadDefaultSettings();
            IsInitialized = true;
        }
    }

    /// <summary>Drops every package and the settings, so the next <see cref="Initialize"/> starts afresh.</summary>
    public static void Shutdown()
    {
        lock (Gate)
        {
            foreach (var p in Packages.Values) p.UnloadAll();
            Packages.Clear();
            DefaultPackage = null;
            _settings = null;
            IsInitialized = false;
        }
    }

    public static AssetPackage AddPackage(string name)
    {
        RequireInitialized();
        SafeNames.RequireFileName(name, "package name");
        lock (Gate)
        {
            if (Packages.ContainsKey(name)) throw new InvalidOperationException($"package '{name}' already exists");
            var package = new AssetPackage(name);
            Packages.Add(name, package);
            return package;
        }
    }

    /// <summary>The package of that name, or null (with a log line) when there is none.</summary>
    public static AssetPackage? Named(string name)
    {
        var package = FindPackage(name);
        if (package == null) Logger.Warning($"there is no package named '{name}'");
        return package;
    }

    /// <summary>Like <see cref="GetPackage"/> but silent: for callers that create the package when missing.</summary>
    public static AssetPackage? FindPackage(string name)
    {
        RequireInitialized();
        lock (Gate) return Packages.GetValueOrDefault(name);
    }

    public static void MakeDefault(AssetPackage package)
    {
        lock (Gate) DefaultPackage = package;
    }

    /// <summary>
    /// Makes a manifest on the fly from "{ContentRoot}/{package}" for simulated mode and returns
    /// its path; nothing is bundled, assets are read from their source files.
    /// </summary>
    public static string ManifestFromContent(string packageName)
    {
        RequireInitialized();
        SafeNames.RequireFileName(packageName, "package name");
        string contentDir = Path.Combine(Settings.ContentRoot, packageName);
        var assets = new List<ManifestAsset>();
        if (Directory.Exists(contentDir))
        {
            foreach (string file in Directory.EnumerateFiles(contentDir, "*", SearchOption.AllDirectories))
            {
                string location = Path.GetRelativePath(contentDir, file).Replace(Path.DirectorySeparatorChar, '/');
                if (SafeNames.CheckRelativePath(location) != null) continue;
                assets.Add(new ManifestAsset(location, "", AssetTypes.FromPath(location)));
            }
        }
        else
        {
            Logger.Warning($"simulated build of '{packageName}': content folder '{contentDir}' does not exist");
        }
        var manifest = new Manifest(packageName, "simulated", 0, [], assets, Path.GetFullPath(contentDir));
        string path = Path.Combine(Settings.CacheRoot, packageName, "simulated.manifest.json");
        AtomicFile.WriteAllBytes(path, manifest.ToJson(), durable: false);
        return path;
    }

    private static void RequireInitialized()
    {
        if (!IsInitialized) throw new InvalidOperationException("the package system is not initialised; call PackageSystem.Initialize first");
    }

    private static PackageSettings LoadDefaultSettings()
    {
        var defaults = new PackageSettings();
        string file = Path.Combine(defaults.BuiltInRoot, BuiltInFolderName, PackageSettings.FileName);
        return File.Exists(file) ? PackageSettings.Load(file, Path.GetDirectoryName(file)!) : defaults;
    }
}
