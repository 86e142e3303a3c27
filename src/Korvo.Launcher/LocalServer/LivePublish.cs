using Korvo.Core;
using Korvo.Engine;

namespace Korvo.Launcher;

/// <summary>
/// Publishes version 2 of the sample on the local server a while into the run (--publish-after) or when the
/// key U is pressed in the window, then asks the running game to look for it at once, as it does when the
/// window regains the focus: the game takes the new version without a restart.
/// </summary>
internal sealed class LivePublish
{
    /// <summary>The key that publishes at once.</summary>
    public const string Key = "U";

    private const int NextVersion = 2;

    private readonly Task<LocalServer> _server;
    private readonly float? _due;
    private bool _started;

    /// <param name="server">The server's start, which may still be going on.</param>
    /// <param name="afterSeconds">Seconds into the run; null: only the key publishes.</param>
    public LivePublish(World world, Task<LocalServer> server, float? afterSeconds)
    {
        _server = server;
        _due = afterSeconds;
        world.FrameBegun += OnFrame;
        world.KeyPressed += OnKey;
    }

    private void OnFrame()
    {
        if (_due is { } due && EngineTime.RealTime >= due)
            Start();
    }

    private void OnKey(string key)
    {
        if (key == Key)
            Start();
    }

    private void Start()
    {
        if (_started)
            return;
        _started = true;
        DroppedTask.Watch(Publish());
    }

    private async Task Publish()
    {
        try
        {
            // Building the package takes a while: the game keeps its frames meanwhile.
            var server = await _server;
            var version = await Task.Run(() => server.Publish(NextVersion));
            EngineLog.Log($"Local server publishes the sample {version} while the game runs.");
            if (InitKorvo.Instance?.Owner.GetComponent<UpdateWatch>() is { } watch)
                await watch.CheckNow();
            else
                EngineLog.Warning("The game is not running yet, so it takes the new version at its next check.");
        }
        catch (LocalServerException e)
        {
            EngineLog.Error("The local server could not publish: " + e.Message);
        }
    }
}
