namespace Korvo.Engine;

/// <summary>
/// The end of a fault the program cannot go on from. The first one raised in a world takes its objects away
/// and puts up an error screen on the built-in UI that says in one sentence what failed and where the log
/// is; the hosts then end the run with <see cref="ExitCode"/>: the window once it is closed, a headless run
/// at once. Later faults of the same world are only logged.
/// </summary>
public static class FatalError
{
    public const int ExitCode = 1;
    public const string ScreenName = "FatalErrorScreen";

    /// <summary>
    /// On the main thread: ends the current world's content with <paramref name="sentence"/>, a text of the
    /// player's language; the technical reason is <paramref name="detail"/>, which goes to the log.
    /// </summary>
    public static void Raise(string sentence, Exception? detail = null)
    {
        var world = World.Current;
        if (detail is not null)
            EngineLog.Exception(detail);
        if (world.FatalText is not null)
            return;
        var where = EngineLog.LogFilePath is { } path ? PlayerTexts.Format(PlayerTextKey.LogIsAt, path) : PlayerTexts.Get(PlayerTextKey.NoLogFile);
        world.FatalText = $"{sentence} {where}";
        EngineLog.Error(world.FatalText);
        foreach (var root in world.Roots.ToArray())
            root.Destroy();
        Show(world.FatalText);
    }

    private static void Show(string text)
    {
        var screen = new SceneObject(ScreenName);
        var canvas = screen.AddComponent<ScreenCanvas>();
        canvas.BackdropColor = "#1e1e24ff";
        var message = new SceneObject("Message");
        message.SetParent(screen);
        var label = message.AddComponent<TextLabel>();
        label.Width = 960;
        label.Height = 1200;
        label.FontSize = 44;
        label.Color = "#f0f0f0ff";
        label.Text = text;
    }
}
