using System.Text;
using Korvo.Engine;

namespace Korvo.Packages.Loading;

/// <summary>The default scene loader: parses the scene and builds it with the engine on the main thread, replacing or joining the open scenes.</summary>
internal static class EngineSceneLoader
{
    public static Task LoadAsync(SceneLoad load)
    {
        var scene = SceneData.Parse(Encoding.UTF8.GetString(load.Content), EngineAssetDecoders.SceneName(load.Location));
        if (MainThread.IsCurrent)
        {
            Open(scene, load.Additive);
            return Task.CompletedTask;
        }
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        MainThread.Post(() =>
        {
            try
            {
                Open(scene, load.Additive);
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task;
    }

    private static void Open(SceneData scene, bool additive) => World.Current.Scenes.Load(scene, additive);
}
