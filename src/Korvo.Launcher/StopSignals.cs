using System.Runtime.InteropServices;

namespace Korvo.Launcher;

/// <summary>
/// Ctrl+C and SIGTERM end the run the way closing the window does, so the last frame and the log
/// are kept. Listening starts before anything else, so an early signal is not lost either.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile Action? _onStop;
    private volatile bool _requested;

    public StopSignals()
    {
        _registrations = [.. new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM }.Select(signal => PosixSignalRegistration.Create(signal, context =>
        {
            context.Cancel = true;
            _requested = true;
            _onStop?.Invoke();
        }))];
    }

    public bool Requested => _requested;

    /// <summary>Ends the run as a signal would (the application asked to quit).</summary>
    public void Request()
    {
        _requested = true;
        _onStop?.Invoke();
    }

    /// <summary>What to do on a signal; done at once when one came already.</summary>
    public void OnStop(Action stop)
    {
        _onStop = stop;
        if (_requested)
            stop();
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
            registration.Dispose();
    }
}
