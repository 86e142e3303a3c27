using Korvo.Engine;
using Korvo.Packages.Loading;

namespace Korvo.Core;

/// <summary>
/// Loading from a package: each member picks the package (main unless named), gives the asset
/// type as a type object or a type parameter, and hands the handle out or not. A location the
/// package does not hold gives a null asset (the package manager logs it); no member releases a handle.
/// </summary>
public static partial class AssetMgr
{
    public static object? Load(string path, Type type) => Load(path, Updater.MainPackageName, type, out _);

    public static object? Load(string path, Type type, out AssetRequest handle) => Load(path, Updater.MainPackageName, type, out handle);

    public static object? Load(string path, string? package, Type type) => Load(path, package, type, out _);

    public static object? Load(string path, string? package, Type type, out AssetRequest handle)
    {
        handle = GetPackage(package)!.RequestAsset(path, type);
        return handle.Asset;
    }

    public static T? Load<T>(string path) where T : class => Load<T>(path, Updater.MainPackageName, out _);

    public static T? Load<T>(string path, out AssetRequest handle) where T : class => Load<T>(path, Updater.MainPackageName, out handle);

    public static T? Load<T>(string path, string? package) where T : class => Load<T>(path, package, out _);

    public static T? Load<T>(string path, string? package, out AssetRequest handle) where T : class
        => Load(path, package, typeof(T), out handle) as T;

    public static Task<object?> LoadAsync(string path, Type type) => LoadAsync(path, Updater.MainPackageName, type);

    public static async Task<object?> LoadAsync(string path, string? package, Type type)
        => (await LoadAsyncWithHandle(path, package, type)).asset;

    public static Task<T?> LoadAsync<T>(string path) where T : class => LoadAsync<T>(path, Updater.MainPackageName);

    public static async Task<T?> LoadAsync<T>(string path, string? package) where T : class
        => (await LoadAsyncWithHandle(path, package, typeof(T))).asset as T;

    public static Task<(object? asset, AssetRequest handle)> LoadAsyncWithHandle(string path, Type type) =>
        LoadAsyncWithHandle(path, Updater.MainPackageName, type);

    public static async Task<(object? asset, AssetRequest handle)> LoadAsyncWithHandle(string path, string? package, Type type)
    {
        var handle = GetPackage(package)!.RequestAssetAsync(path, type);
        await handle;
        return (handle.Asset, handle);
    }

    public static Task<(T? asset, AssetRequest handle)> LoadAsyncWithHandle<T>(string path) where T : class =>
        LoadAsyncWithHandle<T>(path, Updater.MainPackageName);

    public static async Task<(T? asset, AssetRequest handle)> LoadAsyncWithHandle<T>(string path, string? package) where T : class
    {
        var (asset, handle) = await LoadAsyncWithHandle(path, package, typeof(T));
        return (asset as T, handle);
    }

    /// <summary>Starts a scene load and returns at once; unused assets of the main package are released once it is done.</summary>
    public static void LoadScene(string path, bool additive = false, string? package = null)
    {
        DroppedTask.Watch(ReleaseAfter(StartScene(path, additive, package)));
        Log.PrintWarning("LoadScene will not wait for scene loading complete. Use LoadSceneAsync instead.");
    }

    public static async Task LoadSceneAsync(string path, bool additive = false, string? package = null) =>
        await ReleaseAfter(StartScene(path, additive, package));

    /// <summary>
    /// <see cref="LoadSceneAsync"/> for the game scene a successful update enters. A scene load that fails only logs
    /// (the package manager's way); the game cannot go on without this one, so its failure ends the launch on the
    /// error screen, and the caller gets false.
    /// </summary>
    internal static async Task<bool> EnterGameSceneAsync(string path)
    {
        var before = Scenes.Active;
        var request = StartScene(path, false, null);
        await ReleaseAfter(request);
        if (Scenes.Active is { } now && !ReferenceEquals(now, before))
            return true;
        // The player reads the sentence in their language; the reason is the log's.
        EngineLog.Error($"The game scene cannot be opened: {request.Error ?? $"'{path}' did not open"}");
        FatalError.Raise(PlayerTexts.Format(PlayerTextKey.SceneCannotOpen, path));
        return false;
    }

    public static RawFileRequest LoadRaw(string path) => LoadRaw(path, Updater.MainPackageName);

    public static RawFileRequest LoadRaw(string path, string? package) => GetPackage(package)!.RequestRawFile(path);

    public static Task<RawFileRequest> LoadRawAsync(string path) => LoadRawAsync(path, Updater.MainPackageName);

    public static async Task<RawFileRequest> LoadRawAsync(string path, string? package)
    {
        var handle = GetPackage(package)!.RequestRawFileAsync(path);
        await handle;
        return handle;
    }

    /// <summary>Closes the package's bundles that no handle uses; an unknown package does nothing.</summary>
    public static void RemoveUnusedAssets(string? package = null) => GetPackage(package)?.ReleaseUnusedBundles();

    private static SceneRequest StartScene(string path, bool additive, string? package) =>
        GetPackage(package)!.RequestSceneAsync(path, additive, activate: true, priority: 100);

    // Resumes on the main thread's context, where LoadScene is called.
    private static async Task ReleaseAfter(SceneRequest request)
    {
        await request;
        RemoveUnusedAssets(null);
    }
}
