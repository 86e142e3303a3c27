/*
 * Forwards update and scene-load events to delegates, so a receiver needs no class of its own;
 * AssetMgr.UpdatePackage raises the update ones.
 */
namespace Korvo.Core;

/// <summary>An update receiver made of callables, for the hot-update code module; unset callables are skipped.</summary>
public class BaseUpdater : IUpdater
{
    /// <summary>
    /// Read at each event, so a delegate replaced after construction takes effect from the next
    /// event.
    /// </summary>
    public Action<string>? onMessage;
    public Action<float>? onProgress;
    public Action<string>? onVersion;
    public Action<float>? onLoadSceneProgress;
    public Action<bool>? onUpdateFinish;
    public Action? onLoadSceneFinish;

    /// <summary>
    /// The order differs from the fields': onLoadSceneFinish comes before onUpdateFinish. Swapping
    /// the two string or the two float callbacks still compiles.
    /// </summary>
    public BaseUpdater(Action<string>? onMessage, Action<float>? onProgress, Action<string>? onVersion,
        Action<float>? onLoadSceneProgress, Action? onLoadSceneFinish, Action<bool>? onUpdateFinish)
    {
        this.onMessage = onMessage;
        this.onProgress = onProgress;
        this.onVersion = onVersion;
        this.onLoadSceneProgress = onLoadSceneProgress;
        this.onLoadSceneFinish = onLoadSceneFinish;
        this.onUpdateFinish = onUpdateFinish;
    }

    /// <summary>
    /// An override replaces the delegate call unless it calls the base method.
    /// </summary>
    public virtual void OnMessage(string msg) => onMessage?.Invoke(msg);

    public virtual void OnProgress(float progress) => onProgress?.Invoke(progress);

    public virtual void OnVersion(string ver) => onVersion?.Invoke(ver);

    public virtual void OnUpdateFinish(bool result) => onUpdateFinish?.Invoke(result);

    public void OnLoadSceneProgress(float progress) => onLoadSceneProgress?.Invoke(progress);

    public void OnLoadSceneFinish() => onLoadSceneFinish?.Invoke();
}
