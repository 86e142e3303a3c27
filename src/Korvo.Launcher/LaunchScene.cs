namespace Korvo.Launcher;

/// <summary>The launch scene of the build: the start window, the resource update and the game.</summary>
internal static class LaunchScene
{
    public const string Name = "launch";
    public const string ScenePath = "Scenes/Launch";
}
