namespace Korvo.Engine;

/// <summary>Shortcuts to the current world's main thread.</summary>
public static class MainThread
{
    public static bool IsCurrent => World.Current.Context.IsMainThread;

    /// <summary>Runs the action inside a coming frame, from any thread.</summary>
    public static void Post(Action action) => World.Current.Context.Post(static s => ((Action)s!)(), action);
}
