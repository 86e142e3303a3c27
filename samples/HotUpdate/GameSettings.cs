/// <summary>The game's texts and tuning, read from the package asset "Game/game.json".</summary>
public sealed partial class GameSettings
{
    public string title = "";
    public string hint = "";

    /// <summary>Score line; "{0}" is the score.</summary>
    public string scoreFormat = "{0}";

    /// <summary>Side of the target at a screen 1080 units wide.</summary>
    public float targetSize = 200;

    /// <summary>Seconds before an untouched target moves on.</summary>
    public float moveSeconds = 1.5f;
}
