using System.Globalization;

/// <summary>The clock of one round: seconds left, counting down on the engine's frame time, then a pause before the next round.</summary>
public sealed class Countdown
{
    private readonly float _roundSeconds;
    private readonly float _pauseSeconds;
    private float _paused;

    public Countdown(float roundSeconds, float pauseSeconds)
    {
        _roundSeconds = roundSeconds;
        _pauseSeconds = pauseSeconds;
        SecondsLeft = roundSeconds;
    }

    /// <summary>Seconds left of the running round; 0 once it is over.</summary>
    public float SecondsLeft { get; private set; }

    public bool Over => SecondsLeft <= 0;

    /// <summary>Whole seconds left, rounded up, so "1" stands until the round really ends.</summary>
    public int ShownSeconds => (int)Math.Ceiling(SecondsLeft);

    /// <summary>Moves the clock on; returns what happened in this step.</summary>
    public CountdownStep Advance(float elapsed)
    {
        if (!Over)
        {
            SecondsLeft = Math.Max(0, SecondsLeft - elapsed);
            return Over ? CountdownStep.Ended : CountdownStep.Running;
        }

        _paused += elapsed;
        if (_paused < _pauseSeconds)
            return CountdownStep.Paused;
        _paused = 0;
        SecondsLeft = _roundSeconds;
        return CountdownStep.Restarted;
    }

    public string Format(string format, int score) =>
        string.Format(CultureInfo.InvariantCulture, format, ShownSeconds, score);
}

/// <summary>What one step of the <see cref="Countdown"/> did.</summary>
public enum CountdownStep
{
    Running,
    Ended,
    Paused,
    Restarted,
}
