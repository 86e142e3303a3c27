/// <summary>Version 2's round settings, read from the same "Game/game.json".</summary>
public sealed partial class GameSettings
{
    /// <summary>Seconds of one round; 0 or less plays without a clock.</summary>
    public float roundSeconds;

    /// <summary>Seconds between the end of a round and the next.</summary>
    public float pauseSeconds = 3;

    /// <summary>Clock line while a round runs; "{0}" is the seconds left, "{1}" the score.</summary>
    public string countdownFormat = "{0}";

    /// <summary>Clock line after a round; "{1}" is the round's score.</summary>
    public string timeUpFormat = "{1}";
}
