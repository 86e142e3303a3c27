using Korvo.Engine;
using Korvo.Packages;
using Korvo.Platform;

namespace Korvo.Core;

/// <summary>
/// The package update: version and manifest from the resource server, the player's consent with the
/// download size, the download with progress. It reports only through the receiver and the dialogs;
/// it never retries a failed request itself: a retry is a new call.
/// </summary>
public static partial class AssetMgr
{
    private const int RequestTimeoutSeconds = 60;
    private const int DownloadsAtOnce = 10;
    private const int DownloadRetries = 3;

    /// <summary>
    /// Brings the package up to date. <paramref name="updater"/> may be null (nothing is reported);
    /// a null <paramref name="msgBox"/> means the fallback message box. Outside remote mode it reports
    /// success at once. The task completes when the player has closed the last dialog; after "退出"
    /// the application quits and the task never completes.
    /// </summary>
    public static async Task UpdatePackage(string packageName, IUpdater? updater, MessageBoxMgrBase? msgBox)
    {
        await SetUpPackage(packageName);
        msgBox ??= MessageBoxMgr.Inst;
        MessageBox.Dispose();
        var label = "v" + AppRuntime.BuildVersion;
        var remote = Updater.Mode == Updater.UpdateMode.Remote;
        if (remote)
        {
            var package = GetPackage(packageName)!;
            var versionRequest = package.RequestVersion(appendTimeTicks: true, RequestTimeoutSeconds);
            await versionRequest;
            ManifestRequest? manifestRequest = null;
            if (versionRequest.Status == OperationStatus.Succeeded)
            {
                label = versionRequest.PackageVersion!;
                manifestRequest = package.RequestManifest(label, RequestTimeoutSeconds);
                await manifestRequest;
            }

            // No manifest request ran when the version request failed.
            if (manifestRequest?.Status != OperationStatus.Succeeded)
            {
                var failed = manifestRequest ?? (PackageOperation)versionRequest;
                if (await OfflineVersion(package, failed.Error, failed.Refused) is not { } cached)
                {
                    var back = NewWaiter();
                    Log.PrintError("无法获取服务器资源信息：" + failed.Error);
                    AskAfterError(msgBox, PlayerTexts.Format(PlayerTextKey.ServerInfoFailed, WhatToDo(failed.Failure)), updater, back);
                    await back.Task;
                    return;
                }

                // Every bundle is on hand, so the download step below finds nothing to fetch and finishes.
                label = cached;
            }
        }

        updater?.OnVersion(label);
        mVersion = label;
        if (!remote)
        {
            Finish(updater);
            return;
        }

        var downloader = GetPackage(packageName)!.DownloaderForMissing(DownloadsAtOnce, DownloadRetries, RequestTimeoutSeconds);
        var totalDownloadCount = downloader.FileCount;
        if (totalDownloadCount == 0)
        {
            Finish(updater);
            return;
        }

        var totalDownloadBytes = downloader.ByteCount;
        var size = Tools.GetDisplaySize(totalDownloadBytes);
        updater?.OnMessage(PlayerTexts.Format(PlayerTextKey.UpdateSize, size));
        var done = NewWaiter();
        AskConsent(msgBox, totalDownloadCount, totalDownloadBytes,
            () => DroppedTask.Watch(Download()), () =>
            {
                updater?.OnUpdateFinish(false);
                done.TrySetResult(true);
            });
        await done.Task;

        async Task Download()
        {
            try
            {
                var shown = 0f;
                downloader.Progress = (_, currentDownloadCount, currentTotalBytes, currentDownloadBytes) =>
                {
                    // A patch's fallback grows the total: the texts follow it and the bar never goes back.
                    updater?.OnMessage(ProgressText(currentDownloadCount, totalDownloadCount, currentDownloadBytes, currentTotalBytes));
                    shown = Math.Max(shown, ProgressValue(currentDownloadBytes, currentTotalBytes));
                    updater?.OnProgress(shown);
                };
                downloader.ConfirmLargerTotal = total =>
                {
                    var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
                    AskConsent(msgBox, totalDownloadCount, total, () => answer.TrySetResult(true), () => answer.TrySetResult(false));
                    return answer.Task;
                };
                downloader.FileFailed = (file, err, failure) =>
                {
                    updater?.OnMessage(PlayerTexts.Format(PlayerTextKey.FileFailed, file, WhatToDo(failure)));
                    Log.PrintError("下载" + file + "失败：" + err);
                };
                downloader.Start();
                await downloader;
                if (downloader.Status == OperationStatus.Succeeded)
                {
                    Finish(updater);
                    done.TrySetResult(true);
                    return;
                }

                if (downloader.Declined)
                {
                    updater?.OnUpdateFinish(false);
                    done.TrySetResult(true);
                    return;
                }

                Log.PrintError("下载失败：" + downloader.Error);
                AskAfterError(msgBox, PlayerTexts.Format(PlayerTextKey.DownloadFailed, WhatToDo(downloader.Failure)), updater, done);
                updater?.OnUpdateFinish(false);
            }
            catch (Exception e)
            {
                // Nobody awaits this handler: its fault ends the update's task instead of vanishing.
                done.TrySetException(e);
            }
        }
    }

    /// <summary>
    /// With the environment's <c>offlinePlay</c> on, the version in the cache when every bundle of it checks out;
    /// otherwise null and the player gets the server error as before. Either way the log says why.
    /// </summary>
    private static async Task<string?> OfflineVersion(AssetPackage package, string? error, bool refused)
    {
        if (Setting.Inst?.env?.offlinePlay != true)
            return null;
        var check = package.CheckCachedVersion();
        await check;
        if (check.Status != OperationStatus.Succeeded)
        {
            Log.PrintWarning($"Offline play: not possible ({check.Error}); the server error stands: {error}");
            return null;
        }

        string why = refused ? "what the server offers failed the trust checks" : "the server cannot be reached";
        Log.PrintWarning($"Offline play: {why} ({error}); version {check.PackageVersion} from the cache, every bundle verified, is played instead.");
        return check.PackageVersion;
    }

    // "提示": how many files and how much the download is, "下载" or "返回".
    private static void AskConsent(MessageBoxMgrBase msgBox, int count, long bytes, Action onOk, Action onNo) =>
        Ask(msgBox, PlayerTexts.Get(PlayerTextKey.NoticeTitle), PlayerTexts.Format(PlayerTextKey.UpdateFound, count, Tools.GetDisplaySize(bytes)),
            PlayerTexts.Get(PlayerTextKey.DownloadButton), PlayerTexts.Get(PlayerTextKey.BackButton), onOk, onNo);

    /// <summary>The status line of a download step.</summary>
    internal static string ProgressText(int currentDownloadCount, int totalDownloadCount, long currentDownloadBytes, long totalDownloadBytes) =>
        PlayerTexts.Format(PlayerTextKey.DownloadProgress, currentDownloadCount, totalDownloadCount,
            Tools.GetDisplaySize(currentDownloadBytes), Tools.GetDisplaySize(totalDownloadBytes));

    /// <summary>The sentence that tells a player what a failure means for them; the log has the technical reason.</summary>
    internal static string WhatToDo(PackageFailure failure) => PlayerTexts.Get(failure switch
    {
        PackageFailure.Server => PlayerTextKey.ServerUnreachable,
        PackageFailure.Untrusted => PlayerTextKey.ServerFilesUntrusted,
        PackageFailure.StorageFull => PlayerTextKey.StorageFull,
        PackageFailure.Storage => PlayerTextKey.StorageUnusable,
        PackageFailure.NotSetUp => PlayerTextKey.BuildNotSetUp,
        _ => PlayerTextKey.SomethingUnexpected,
    });

    /// <summary>The downloaded fraction, rounded to two places with ties to even; at most 0.99, as 1 is the finish's alone.</summary>
    internal static float ProgressValue(long currentDownloadBytes, long totalDownloadBytes) =>
        (float)Math.Min(0.99, Math.Round((double)currentDownloadBytes / totalDownloadBytes, 2, MidpointRounding.ToEven));

    private static void Finish(IUpdater? updater)
    {
        updater?.OnProgress(1);
        updater?.OnMessage(PlayerTexts.Get(PlayerTextKey.DownloadDone));
        updater?.OnUpdateFinish(true);
    }

    // Released by a dialog's button; the continuation runs after the button's handler, not inside it.
    private static TaskCompletionSource<bool> NewWaiter() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    // "返回" reports the failure and releases the waiter; "退出" quits.
    private static void AskAfterError(MessageBoxMgrBase msgBox, string content, IUpdater? updater, TaskCompletionSource<bool> waiter) =>
        Ask(msgBox, PlayerTexts.Get(PlayerTextKey.ErrorTitle), content, PlayerTexts.Get(PlayerTextKey.BackButton), PlayerTexts.Get(PlayerTextKey.QuitButton), () =>
        {
            updater?.OnUpdateFinish(false);
            waiter.TrySetResult(true);
        }, Updater.Quit);

    private static void Ask(MessageBoxMgrBase msgBox, string title, string content, string ok, string no, Action onOk, Action onNo)
    {
        var box = msgBox.Show(title, content, ok, no);
        box.onComplete = id =>
        {
            if (id == MessageBoxMgrBase.EventId.Ok)
                onOk();
            else if (id == MessageBoxMgrBase.EventId.No)
                onNo();
        };
    }
}
