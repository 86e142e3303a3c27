using System.Globalization;
using Korvo.Engine;
using Korvo.Packages;
using Korvo.Packages.Layout;

namespace Korvo.Core;

/// <summary>
/// While the game runs, asks the resource server for the version pointer every
/// <see cref="Updater.LiveCheckSeconds"/> and whenever the window regains the focus, through the same
/// requests and trust checks as the start; a newer version's bundles come down in the background on few
/// connections, then its module is offered to <see cref="InitKorvo.SwapModule"/>. The player sees nothing.
/// Checks go on while a swap waits, so a newer version can replace the waiting one.
/// </summary>
public sealed class UpdateWatch : Behaviour
{
    /// <summary>Connections of a background download: enough to finish, few enough not to slow the game.</summary>
    public const int Connections = 2;

    /// <summary>Downloads of one version in a run; after that many failures it is left for the next start.</summary>
    public const int DownloadAttempts = 3;

    private const int Retries = 3;
    private const int TimeoutSeconds = 60;

    // Versions fetched but not swapped in (kept for the next start, or failed): not fetched again.
    private readonly HashSet<string> _settled = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FailedDownload> _failed = new(StringComparer.Ordinal);
    private Task? _check;
    private float _next;

    // The version offered to the bootstrap whose swap has not settled yet: not fetched again meanwhile.
    private string? _offered;

    // The manifest the running module was built from: its assets load through it and the cache keeps its bundles.
    private Manifest? _running;

    /// <summary>The version whose bundles are being fetched, else null.</summary>
    public string? Fetching { get; private set; }

    /// <summary>Starts a check unless one runs, and returns the running one: two checks never fetch the same version twice.</summary>
    public Task CheckNow() => Check(periodic: true);

    protected override void Started()
    {
        _next = EngineTime.RealTime + Updater.LiveCheckSeconds;
        _running = AssetMgr.GetPackage(null)?.ActiveManifest;
        Owner.World.FocusChanged += OnFocus;
    }

    protected override void Frame()
    {
        if (Updater.LiveCheckSeconds > 0 && EngineTime.RealTime >= _next)
            DroppedTask.Watch(CheckNow());
    }

    protected override void Destroyed() => Owner.World.FocusChanged -= OnFocus;

    private void OnFocus(bool focused)
    {
        if (focused)
            DroppedTask.Watch(Check(periodic: false));
    }

    private Task Check(bool periodic)
    {
        _next = EngineTime.RealTime + Updater.LiveCheckSeconds;
        if (_check is { IsCompleted: false } running)
            return running;
        _check = Fetch(periodic);
        return _check;
    }

    private async Task Fetch(bool periodic)
    {
        try
        {
            var package = AssetMgr.GetPackage(null);
            if (package is not { Mode: PackageMode.Hosted } || InitKorvo.Instance is not { } bootstrap)
                return;
            var pointer = package.RequestVersion(appendTimeTicks: true, TimeoutSeconds);
            await pointer;
            if (pointer.Status != OperationStatus.Succeeded)
            {
                EngineLog.Warning("[UpdateWatch] version check failed: " + pointer.Error);
                return;
            }

            var version = pointer.PackageVersion!;
            if (version == package.ActiveVersion || version == InitKorvo.RunningVersion || _settled.Contains(version) || version == _offered || !MayTry(version, periodic))
                return;
            Fetching = version;
            var manifest = package.RequestManifest(version, TimeoutSeconds, activate: false);
            await manifest;
            if (manifest.Status != OperationStatus.Succeeded)
            {
                EngineLog.Warning("[UpdateWatch] the manifest of version " + version + " was not accepted: " + manifest.Error);
                return;
            }

            var download = package.DownloaderForMissing(Connections, Retries, TimeoutSeconds, manifest);
            download.Start();
            await download;
            if (download.Status != OperationStatus.Succeeded)
            {
                Failed(version, "the download of version " + version + " failed: " + download.Error);
                return;
            }

            Manifest held;
            try
            {
                package.Activate(manifest);
                held = package.ActiveManifest!;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ManifestException)
            {
                Failed(version, "version " + version + " could not be saved as the next start's: " + e.Message);
                return;
            }

            EngineLog.Log($"[UpdateWatch] version {version} downloaded ({download.FileCount} files)");
            await package.PruneCacheAsync(_running);
            var assets = new ModuleAssets(() => package.Restore(held), () => package.Restore(_running));
            _offered = version;
            DroppedTask.Watch(Settle(package, version, held, bootstrap.SwapModule(version, assets)));
        }
        finally
        {
            Fetching = null;
        }
    }

    // A swap can wait long for the running module's safe point; the checks go on meanwhile.
    private async Task Settle(AssetPackage package, string version, Manifest held, Task<SwapOutcome> swap)
    {
        var outcome = await swap;
        if (_offered == version)
            _offered = null;
        if (outcome == SwapOutcome.Swapped)
        {
            _running = held;
            return;
        }

        if (outcome == SwapOutcome.Superseded)
            return; // the newer version's own swap settles the assets
        _settled.Add(version);
        package.Restore(_running); // the running module keeps the assets it was built with; the next start takes the new ones
    }

    // A version whose download failed is tried again at the next periodic check at most, a few times in a run.
    private bool MayTry(string version, bool periodic)
    {
        if (!_failed.TryGetValue(version, out var failed))
            return true;
        return periodic && EngineTime.RealTime >= failed.NotBefore;
    }

    private void Failed(string version, string reason)
    {
        var attempts = (_failed.TryGetValue(version, out var earlier) ? earlier.Attempts : 0) + 1;
        _failed[version] = new FailedDownload(attempts, EngineTime.RealTime + Updater.LiveCheckSeconds);
        if (attempts < DownloadAttempts)
        {
            EngineLog.Warning($"[UpdateWatch] {reason}; it is tried again at the next periodic check");
            return;
        }

        _settled.Add(version);
        EngineLog.Warning(string.Create(CultureInfo.InvariantCulture, $"[UpdateWatch] {reason}; after {attempts} attempts it is left for the next start"));
    }

    private readonly record struct FailedDownload(int Attempts, float NotBefore);
}
