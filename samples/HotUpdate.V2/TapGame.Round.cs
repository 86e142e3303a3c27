using Korvo.Core;
using Korvo.Engine;
using Korvo.Plume;

/// <summary>
/// Version 2's rounds: a countdown over the play area; when it runs out the target leaves, the round's
/// score stays on screen for a pause, and the next round starts from 0.
/// </summary>
public sealed partial class TapGame
{
    public const string CountdownName = "countdown";

    private static readonly Rgba Warning = new(250, 200, 90);

    private UiText? _clock;
    private Countdown? _round;
    private (int Seconds, int Score)? _clockShows;

    /// <summary>The running round's clock, when the settings ask for rounds.</summary>
    public Countdown? Round => _round;

    partial void Shown(float unit)
    {
        if (_settings.roundSeconds <= 0)
            return;
        _round = new Countdown(_settings.roundSeconds, _settings.pauseSeconds);
        _clock = new UiText { Name = CountdownName, FontSize = 72 * unit, Bold = true, Color = Warning, Touchable = false };
        Line(_view.AddChild(_clock), 0.24f * _view.Height, 0.06f * _view.Height, _view.Width);
        _clock.Text = _round.Format(_settings.countdownFormat, Score);
    }

    partial void Advanced(float elapsed)
    {
        if (_round is null || _clock is null)
            return;
        switch (_round.Advance(elapsed))
        {
            case CountdownStep.Running:
                // A frame makes the text only when a whole second or the score changed.
                if (_clockShows != (_round.ShownSeconds, Score))
                {
                    _clockShows = (_round.ShownSeconds, Score);
                    _clock.Text = _round.Format(_settings.countdownFormat, Score);
                }

                break;
            case CountdownStep.Ended:
                _target.Visible = false;
                _clockShows = null;
                _clock.Text = _round.Format(_settings.timeUpFormat, Score);
                Log.Print("HotUpdate " + _clock.Text);
                break;
            case CountdownStep.Restarted:
                Score = 0;
                _target.Visible = true;
                _clock.Text = _round.Format(_settings.countdownFormat, Score);
                Place();
                break;
        }
    }
}
