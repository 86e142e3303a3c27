/*
 * Gates log calls by switch and type before the handler formats them, so a rejected line is never
 * formatted.
 */
namespace Korvo.Engine;

/// <summary>The engine's default logger: checks its switches, then hands the line to <see cref="Handler"/>.</summary>
public sealed class EngineLogger : IEngineLogger
{
    public EngineLogger(ILogHandler handler) => Handler = handler;

    public ILogHandler Handler { get; set; }

    public bool Enabled { get; set; } = true;

    public LogType Filter { get; set; } = LogType.Log;

    /// <summary>
    /// Exceptions ignore Filter; Filter set to Exception blocks all other types, otherwise types
    /// with enum values up to Filter's pass.
    /// </summary>
    public bool IsLogTypeAllowed(LogType logType) =>
        Enabled && (logType == LogType.Exception || (Filter != LogType.Exception && logType <= Filter));

    public void LogFormat(LogType logType, SceneObject? context, string format, params object?[] args)
    {
        if (IsLogTypeAllowed(logType))
            Handler.LogFormat(logType, context, format, args);
    }

    public void LogException(Exception exception, SceneObject? context)
    {
        // Filter needs no check here, because exceptions pass whatever it holds.
        if (Enabled)
            Handler.LogException(exception, context);
    }
}
