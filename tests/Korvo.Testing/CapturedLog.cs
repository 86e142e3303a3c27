/*
 * Puts itself in place of the default engine log's handler on construction, records lines as type
 * and text, and restores the earlier handler on disposal.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Korvo.Engine;

namespace Korvo.Testing;

/// <summary>Replaces the engine log's handler for one test and keeps every line.</summary>
public sealed class CapturedLog : ILogHandler, IDisposable
{
    private readonly ILogHandler _previous;

    public CapturedLog()
    {
        _previous = EngineLog.Default.Handler;
        EngineLog.Default.Handler = this;
    }

    /// <summary>
    /// A concurrent queue keeps arrival order and accepts lines logged from worker threads while a
    /// test reads.
    /// </summary>
    public ConcurrentQueue<(LogType Type, string Text)> Lines { get; } = new();

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public IEnumerable<string> OfType(LogType type) => Lines.Where(l => l.Type == type).Select(l => l.Text);

    /// <summary>
    /// Without arguments the text is kept as it is, since string.Format would throw on a message
    /// holding stray braces, such as JSON.
    /// </summary>
    public void LogFormat(LogType logType, SceneObject? context, string format, params object?[] args) =>
        Lines.Enqueue((logType, args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args)));

    public void LogException(Exception exception, SceneObject? context) => Lines.Enqueue((LogType.Exception, exception.ToString()));

    public void Dispose() => EngineLog.Default.Handler = _previous;
}
