using Korvo.Engine;

namespace Korvo.Launcher;

/// <summary>The launch scene of the build: the start window, the resource update and the game.</summary>
internal static class LaunchScene
{
    public const string Name = "launch";
    public const string ScenePath = "Scenes/Launch";

    private static Task<SceneData>? s_read;

    /// <summary>Reads the scene file on a worker, so the frame that opens the scene only builds it.</summary>
    public static void ReadAhead() => s_read ??= Task.Run(() => Scenes.Read(ScenePath));

    /// <summary>Opens the scene, read ahead or now; a file that cannot be read throws as <see cref="Scenes.Read"/> does.</summary>
    public static void Open() => Scenes.Load(s_read?.GetAwaiter().GetResult() ?? Scenes.Read(ScenePath));
}
