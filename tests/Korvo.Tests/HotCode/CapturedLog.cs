/*
 * Collects log entries in memory so a test can assert on them. While installed it replaces the
 * engine's handler and passes nothing on to it.
 */
using Korvo.Engine;

namespace Korvo.Tests.HotCode;

/// <summary>Puts itself in front of the engine log for the life of a test and keeps every line.</summary>
internal sealed class CapturedLog : ILogHandler, IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the handler that was
    /// active before the swap.
    /// </summary>
    private readonly ILogHandler _previous = EngineLog.Default.Handler;
    private readonly List<(LogType Type, string Text)> _lines = [];

    public CapturedLog() => EngineLog.Default.Handler = this;

    public IReadOnlyList<(LogType Type, string Text)> Lines
    {
        get
        {
            // Returns a copy, so callers can enumerate it while other threads still log.
            lock (_lines)
                return [.. _lines];
        }
    }

    public string All => string.Join("\n", Lines.Select(l => l.Text));

    public IEnumerable<string> Errors => Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text);

    public void LogFormat(LogType logType, SceneObject? context, string format, params object?[] args)
    {
        lock (_lines)
            _lines.Add((logType, string.Format(format, args)));
    }

    public void LogException(Exception exception, SceneObject? context)
    {
        lock (_lines)
            _lines.Add((LogType.Exception, exception.ToString()));
    }

    /// <summary>
    /// Nested captures must be disposed in reverse order, or a finished one is reinstalled.
    /// </summary>
    public void Dispose() => EngineLog.Default.Handler = _previous;
}
