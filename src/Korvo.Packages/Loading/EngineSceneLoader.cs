using System.Text;
using Korvo.Engine;

namespace Korvo.Packages.Loading;

/// <summary>The default scene loader: parses the scene and builds it with the engine on the main thread.</summary>
internal static class EngineSceneLoader
{
    public static Task LoadAsync(SceneLoad load)
    {
        // The engine can only replace the open scenes.
        if (load.Additive) throw new NotSupportedException("the engine cannot add a scene to the open ones");
        var scene = SceneData.Parse(Encoding.UTF8.GetString(load.Content), AssetDecoders.SceneName(load.Location));
        if (MainThread.IsCurrent)
        {
            Scenes.Load(scene);
            return Task.CompletedTask;
        }
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        MainThread.Post(() =>
        {
            try
            {
                Scenes.Load(scene);
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task;
    }
}
