using Korvo.Engine;
using Korvo.Platform;

namespace Korvo.Core;

/// <summary>
/// A plain update screen on the engine's built-in UI, the receiver of <see cref="Updater.StartUpdate()"/>.
/// Its scene connects the start button to <see cref="OnStart"/> and the updater's start itself. On success
/// it enters <see cref="sceneName"/> and starts the hot-code bootstrap; on failure it offers the button again.
/// </summary>
public class UpdateScreen : Behaviour, IUpdater
{
    public PushButton buttonStart = null!;
    public FillBar progressBar = null!;
    public TextLabel progressText = null!;
    public TextLabel version = null!;

    /// <summary>The scene entered after a successful update; set by <see cref="Updater.StartUpdate()"/>.</summary>
    public string sceneName = "";

    /// <summary>Hides the start button; the progress bar shows again for a retry after a failed update.</summary>
    public void OnStart()
    {
        buttonStart.Owner.SetActive(false);
        progressBar.Owner.SetActive(true);
    }

    public void OnMessage(string msg) => progressText.Text = msg;

    public void OnProgress(float progress) => progressBar.Value = progress;

    public void OnVersion(string ver) => version.Text = PlayerTexts.Format(PlayerTextKey.ResourceVersion, ver);

    /// <summary>Starts the screen's finish and returns; a game scene that cannot be built ends on the error screen, a failing bootstrap goes to the exception log.</summary>
    public void OnUpdateFinish(bool result) => DroppedTask.Watch(Finish(result));

    protected override void Started()
    {
        try
        {
            version.Text = PlayerTexts.Format(PlayerTextKey.ResourceVersion, "v" + AppRuntime.BuildVersion);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A label that cannot take the version still says something.
            version.Text = PlayerTexts.Get(PlayerTextKey.FirstVersion);
        }
    }

    private async Task Finish(bool result)
    {
        progressBar.Owner.SetActive(false);
        buttonStart.Owner.SetActive(!result);
        if (!result)
            return;
        if (!await AssetMgr.EnterGameSceneAsync(sceneName))
            return;
        EngineLog.Log("成功进入热更场景");
        if (InitKorvo.Instance is not { IsDestroyed: false } bootstrap)
            throw new InvalidOperationException($"The scene '{sceneName}' has no InitKorvo to start the hot-update code.");
        await bootstrap.LoadHotUpdateCallback();
    }
}
