using Korvo.Engine;

namespace Korvo.Launcher;

/// <summary>
/// The local server while it comes up beside the first frames. A server that cannot run is said on the
/// error stream and stops the run, which then ends with exit code 1.
/// </summary>
internal sealed class ServerStart : IDisposable
{
    private readonly Task<LocalServer>? _starting;
    private readonly StopSignals _signals;

    /// <param name="starting">Null when the environment names no local server.</param>
    public ServerStart(Task<LocalServer>? starting, StopSignals signals)
    {
        _starting = starting;
        _signals = signals;
        if (starting is { IsFaulted: true })
            Refuse(starting);
    }

    /// <summary>The server's start; null when the environment names no local server.</summary>
    public Task<LocalServer>? Starting => _starting;

    /// <summary>True once the server has said it cannot run.</summary>
    public bool Refused { get; private set; }

    /// <summary>Waits until the server is up or has said it cannot run.</summary>
    public void WaitUntilUp()
    {
        try
        {
            _starting?.GetAwaiter().GetResult();
        }
        catch (LocalServerException)
        {
            Refuse(_starting!);
        }
    }

    /// <summary>
    /// Done once the server is up and the environment the launch scene read points at it (this run's server
    /// may sit on another port). Canceled when the server cannot run: the run is stopping, so the road goes no
    /// further, and the refusal has been said.
    /// </summary>
    public async Task PointEnvironmentOnceUp()
    {
        if (_starting is null)
            return;
        LocalServer server;
        try
        {
            server = await _starting;
        }
        catch (LocalServerException e)
        {
            Refuse(_starting);
            throw new OperationCanceledException("the local server cannot run", e);
        }

        if (Setting.Inst?.env is { } env)
            server.PointEnvironment(env);
    }

    /// <summary>Stops the server, waiting for one still coming up; one that could not run is said now if the run ended first.</summary>
    public void Dispose()
    {
        if (_starting is null)
            return;
        try
        {
            _starting.GetAwaiter().GetResult().Dispose();
        }
        catch (LocalServerException)
        {
            Refuse(_starting);
        }
    }

    private void Refuse(Task<LocalServer> starting)
    {
        if (Refused)
            return;
        Refused = true;
        Console.Error.WriteLine($"Korvo.Launcher: {starting.Exception!.InnerException!.Message}");
        EngineLog.Flush();
        _signals.Request();
    }
}
