using Korvo.Engine;

namespace Korvo.Launcher;

/// <summary>
/// The scripted player of a player build: there is none, since only tests and benches script a run, on the
/// development build. The run goes on as if neither option were given.
/// </summary>
internal sealed class ScriptedPlayer
{
    public ScriptedPlayer(World world, IReadOnlyList<string> press, string? until, Action reached)
    {
        if (press.Count > 0 || until is not null)
            EngineLog.Log("This build has no scripted player; --press and --until are ignored.");
    }

    /// <summary>Nothing is waited for, so the run's outcome never hangs on a target.</summary>
    public bool Reached => true;
}
