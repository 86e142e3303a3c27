using System.Text.Json;
using Korvo.Packages.Layout;

namespace Korvo.Packages;

/// <summary>
/// Settings of the package manager. The root of trust lives here, in the build's settings file
/// "korvo-packages/settings.json", never in code.
/// </summary>
public sealed class PackageSettings
{
    public const string FileName = PackageLayout.SettingsFileName;

    /// <summary>The root file this build trusts first (root 1, or a newer one); hosted and offline packages need it.</summary>
    public byte[]? Root { get; init; }

    /// <summary>The clock expiry is judged by, and that of every time limit and back-off wait of the package system.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>How far this device's clock may run ahead before a document counts as expired.</summary>
    public TimeSpan ClockSkew { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>Folder for downloaded bundles, accepted manifests and trust state.</summary>
    public string CacheRoot { get => field ??= PackageHost.Current.CacheRoot; init; }

    /// <summary>The application's built-in folder; packages lie in its sub-folder <see cref="PackageSystem.BuiltInFolderName"/>.</summary>
    public string BuiltInRoot { get => field ??= PackageHost.Current.BuiltInRoot; init; }

    /// <summary>Where simulated builds find package content: "{ContentRoot}/{package}".</summary>
    public string ContentRoot { get => field ??= PackageHost.Current.ContentRoot; init; }

    /// <summary>A bundle transfer slower than this on average over a whole <see cref="RateWindow"/> fails like a stall; 0 turns the check off.</summary>
    public long MinimumBytesPerSecond { get; init; } = 4 * 1024;

    public TimeSpan RateWindow { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// How long the requests of an update may go without an answer before it fails: long enough to ride out a
    /// server's restart or a minute's outage (the back-off's longest wait stays inside it).
    /// </summary>
    public TimeSpan OutageBudget { get; init; } = TimeSpan.FromSeconds(90);

    /// <summary>Reads the settings file; relative folders in it are relative to <paramref name="baseFolder"/>.</summary>
    public static PackageSettings Load(string file, string baseFolder)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        var root = doc.RootElement;
        string? Folder(string key) =>
            root.TryGetProperty(key, out var v) && v.GetString() is { Length: > 0 } s ? Path.GetFullPath(s, baseFolder) : null;
        var defaults = new PackageSettings();
        return new PackageSettings
        {
            Root = root.TryGetProperty("root", out var trustRoot) ? System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(trustRoot).ToArray() : null,
            ClockSkew = root.TryGetProperty("clockSkewSeconds", out var skew) ? TimeSpan.FromSeconds(skew.GetDouble()) : TimeSpan.FromMinutes(10),
            CacheRoot = Folder("cacheRoot")!,
            BuiltInRoot = Folder("builtInRoot")!,
            ContentRoot = Folder("contentRoot")!,
            MinimumBytesPerSecond = root.TryGetProperty("minimumBytesPerSecond", out var rate) ? rate.GetInt64() : defaults.MinimumBytesPerSecond,
            RateWindow = root.TryGetProperty("rateWindowSeconds", out var window) ? TimeSpan.FromSeconds(window.GetDouble()) : defaults.RateWindow,
            OutageBudget = root.TryGetProperty("outageBudgetSeconds", out var budget) ? TimeSpan.FromSeconds(budget.GetDouble()) : defaults.OutageBudget,
        };
    }
}
