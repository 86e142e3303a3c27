/*
 * Captures engine log lines by installing itself as EngineLog.Default's handler on construction
 * and putting the earlier handler back on Dispose. Lines are not passed on to the earlier handler.
 * Writers and readers share one list under a lock, and readers get a copy.
 */
using Korvo.Engine;

namespace Korvo.Tests.Support;

/// <summary>Puts itself in front of the engine log for one test and keeps every line.</summary>
public sealed class LogCapture : ILogHandler, IDisposable
{
    private readonly ILogHandler _previous;
    private readonly List<(LogType Type, string Text)> _lines = [];

    public LogCapture()
    {
        _previous = EngineLog.Default.Handler;
        EngineLog.Default.Handler = this;
    }

    public IReadOnlyList<(LogType Type, string Text)> Lines
    {
        get
        {
            lock (_lines)
                return [.. _lines];
        }
    }

    public IReadOnlyList<string> Texts => [.. Lines.Select(l => l.Text)];

    public IReadOnlyList<string> Of(LogType type) => [.. Lines.Where(l => l.Type == type).Select(l => l.Text)];

    public void LogFormat(LogType logType, SceneObject? context, string format, params object?[] args)
    {
        // Without arguments the format is kept as it is, so literal braces in a message cannot
        // cause a FormatException.
        var text = args.Length == 0 ? format : string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
        lock (_lines)
            _lines.Add((logType, text));
    }

    public void LogException(Exception exception, SceneObject? context)
    {
        lock (_lines)
            _lines.Add((LogType.Exception, exception.Message));
    }

    /// <summary>
    /// Nested captures must be disposed innermost first, or a disposed one becomes the handler
    /// again.
    /// </summary>
    public void Dispose() => EngineLog.Default.Handler = _previous;
}
