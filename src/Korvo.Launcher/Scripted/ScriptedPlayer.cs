using Korvo.Engine;

namespace Korvo.Launcher;

/// <summary>
/// A player who presses named buttons (--press) and a watcher who ends the run once something is on the
/// screen (--until). Presses go through the pointer input at the button's place in the last display
/// list, as a tap would. Both wait until the thing has stood there for <see cref="SettleSeconds"/>: dialogs
/// scale in, and a screenshot of the last frame should show the screen that came, not the one it replaced.
/// </summary>
internal sealed class ScriptedPlayer
{
    public const float SettleSeconds = 0.5f;

    private readonly World _world;
    private readonly IReadOnlyList<string> _press;
    private readonly string? _until;
    private readonly Action _reached;
    private readonly float[] _shownFor;
    private float _untilShownFor;

    /// <param name="reached">Runs once, when the --until target has stood on the screen long enough.</param>
    public ScriptedPlayer(World world, IReadOnlyList<string> press, string? until, Action reached)
    {
        _world = world;
        _press = press;
        _until = until;
        _reached = reached;
        _shownFor = new float[press.Count];
        world.FrameBegun += OnFrame;
    }

    /// <summary>True once the --until target has been on the screen.</summary>
    public bool Reached { get; private set; }

    private void OnFrame()
    {
        var display = _world.Display;
        if (!Reached && _until is not null)
        {
            _untilShownFor = display.FindTarget(_until) is null ? 0 : _untilShownFor + EngineTime.UnscaledDeltaTime;
            if (_untilShownFor >= SettleSeconds)
            {
                Reached = true;
                _reached();
            }
        }

        for (var i = 0; i < _press.Count; i++)
        {
            if (display.FindTarget(_press[i]) is not { } rect)
            {
                _shownFor[i] = 0;
                continue;
            }

            _shownFor[i] += EngineTime.UnscaledDeltaTime;
            if (_shownFor[i] < SettleSeconds)
                continue;
            _shownFor[i] = 0;
            EngineLog.Log($"Pressing '{_press[i]}'.");
            _world.Input.Click(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
        }
    }
}
