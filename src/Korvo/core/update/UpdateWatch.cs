using Korvo.Engine;
using Korvo.Packages;

namespace Korvo.Core;

/// <summary>
/// While the game runs, asks the resource server for the version pointer every
/// <see cref="Updater.LiveCheckSeconds"/> and whenever the window regains the focus, through the same
/// requests and trust checks as the start; a newer version's bundles come down in the background on few
/// connections, then its module is offered to <see cref="InitKorvo.SwapModule"/>. The player sees nothing.
/// </summary>
public sealed class UpdateWatch : Behaviour
{
    /// <summary>Connections of a background download: enough to finish, few enough not to slow the game.</summary>
    public const int Connections = 2;

    private const int Retries = 3;
    private const int TimeoutSeconds = 60;

    // Versions fetched but not swapped in (kept for the next start, or failed): not fetched again.
    private readonly HashSet<string> _settled = new(StringComparer.Ordinal);
    private Task? _check;
    private float _next;

    /// <summary>The version whose bundles are being fetched or whose module is being swapped in, else null.</summary>
    public string? Fetching { get; private set; }

    /// <summary>Starts a check unless one runs, and returns the running one: two checks never fetch the same version twice.</summary>
    public Task CheckNow()
    {
        _next = EngineTime.RealTime + Updater.LiveCheckSeconds;
        if (_check is { IsCompleted: false } running)
            return running;
        _check = Check();
        return _check;
    }

    protected override void Started()
    {
        _next = EngineTime.RealTime + Updater.LiveCheckSeconds;
        Owner.World.FocusChanged += OnFocus;
    }

    protected override void Frame()
    {
        if (Updater.LiveCheckSeconds > 0 && EngineTime.RealTime >= _next)
            _ = CheckNow();
    }

    protected override void Destroyed() => Owner.World.FocusChanged -= OnFocus;

    private void OnFocus(bool focused)
    {
        if (focused)
            _ = CheckNow();
    }

    private async Task Check()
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
            if (version == package.ActiveVersion || version == InitKorvo.RunningVersion || _settled.Contains(version))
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
                EngineLog.Warning("[UpdateWatch] the download of version " + version + " failed: " + download.Error);
                return;
            }

            var replaced = package.Activate(manifest);
            EngineLog.Log($"[UpdateWatch] version {version} downloaded ({download.FileCount} files)");
            if (await bootstrap.SwapModule(version) != SwapOutcome.Swapped)
            {
                _settled.Add(version);
                package.Restore(replaced); // the running module keeps the assets it was built with; the next start takes the new ones
            }
        }
        finally
        {
            Fetching = null;
        }
    }
}
