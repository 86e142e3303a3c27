/*
 * Filters log calls and forwards what passes to the wrapped handler. The short Log, LogWarning and
 * LogError overloads funnel into the two Log overloads that take a context, where IsLogTypeAllowed
 * decides and GetString makes the text. LogException takes its own path: it looks only at the
 * enabled flag, and when the exception's Data holds a "StackTrace" entry it merges the collected
 * traces into the exception, or logs them separately, before passing the exception on.
 */
using System.Collections;
using System.Reflection;
using Korvo.Engine;

namespace Korvo.Core;

/// <summary>
/// Sits in front of the engine's log handler once hot code runs: filters by log type and puts the hot-update
/// stack trace of an exception into what the engine prints.
/// </summary>
internal class Logger : IEngineLogger
{
    private const string KNoTagFormat = "{0}";
    private const string KTagFormat = "{0}: {1}";
    private const string StackTraceKey = "StackTrace";

    private readonly FieldInfo? _stackTraceString;

    /// <summary>
    /// Looks up the runtime's private field that backs Exception.StackTrace. The lookup gives null
    /// on a runtime without a field of that name, and LogException then uses its fallback.
    /// </summary>
    public Logger(ILogHandler logHandler)
        : this(logHandler, typeof(Exception).GetField("_stackTraceString", BindingFlags.Instance | BindingFlags.NonPublic))
    {
    }

    internal Logger(ILogHandler logHandler, FieldInfo? stackTraceField)
    {
        this.logHandler = logHandler;
        logEnabled = true;
        filterLogType = LogType.Log;
        _stackTraceString = stackTraceField;
    }

    public virtual ILogHandler logHandler { get; set; }

    public virtual bool logEnabled { get; set; }

    public virtual LogType filterLogType { get; set; }

    /// <summary>
    /// The explicit interface members forward to the virtual properties, so a subclass override
    /// also takes effect for callers that hold an IEngineLogger.
    /// </summary>
    ILogHandler IEngineLogger.Handler { get => logHandler; set => logHandler = value; }

    bool IEngineLogger.Enabled { get => logEnabled; set => logEnabled = value; }

    LogType IEngineLogger.Filter { get => filterLogType; set => filterLogType = value; }

    public virtual bool IsLogTypeAllowed(LogType logType)
    {
        if (!logEnabled)
            return false;
        if (logType == LogType.Exception)
            return true;
        // Compares the numeric order of LogType: values above the filter are dropped. A filter of
        // Exception lets only exceptions through, which the test above has already accepted.
        return filterLogType != LogType.Exception && logType <= filterLogType;
    }

    public virtual void Log(LogType logType, object? message) => Log(logType, message, null);

    public virtual void Log(LogType logType, object? message, SceneObject? context)
    {
        // The message travels as an argument of "{0}", not as the format itself, so braces in a
        // text such as "a{5}" are printed and not parsed.
        if (IsLogTypeAllowed(logType))
            logHandler.LogFormat(logType, context, KNoTagFormat, GetString(message));
    }

    public virtual void Log(LogType logType, string tag, object? message) => Log(logType, tag, message, null);

    public virtual void Log(LogType logType, string tag, object? message, SceneObject? context)
    {
        if (IsLogTypeAllowed(logType))
            logHandler.LogFormat(logType, context, KTagFormat, tag, GetString(message));
    }

    public virtual void Log(object? message) => Log(LogType.Log, message);

    public virtual void Log(string tag, object? message) => Log(LogType.Log, tag, message);

    public virtual void Log(string tag, object? message, SceneObject? context) => Log(LogType.Log, tag, message, context);

    public virtual void LogWarning(string tag, object? message) => Log(LogType.Warning, tag, message);

    public virtual void LogWarning(string tag, object? message, SceneObject? context) => Log(LogType.Warning, tag, message, context);

    public virtual void LogError(string tag, object? message) => Log(LogType.Error, tag, message);

    public virtual void LogError(string tag, object? message, SceneObject? context) => Log(LogType.Error, tag, message, context);

    public virtual void LogFormat(LogType logType, string format, params object?[] args) => LogFormat(logType, null, format, args);

    /// <summary>
    /// Format and arguments go to the handler untouched; GetString and its invariant formatting are
    /// not applied here.
    /// </summary>
    public virtual void LogFormat(LogType logType, SceneObject? context, string format, params object?[] args)
    {
        if (IsLogTypeAllowed(logType))
            logHandler.LogFormat(logType, context, format, args);
    }

    public virtual void LogException(Exception exception) => LogException(exception, null);

    public virtual void LogException(Exception exception, SceneObject? context)
    {
        if (!logEnabled)
            return;
        if (exception.Data[StackTraceKey] is not null)
        {
            var trace = GetAllExceptionStackTrace(exception);
            if (_stackTraceString is not null)
            {
                // The argument is built before the field is overwritten, so exception.StackTrace
                // still reads the earlier trace. Afterwards StackTrace returns the combined text,
                // which is how a handler that prints it shows both parts.
                SetStackTracesString(exception, "==========HotCode StackTrace==========\n" + trace + "\n\n==========Normal StackTrace=========\n" + exception.StackTrace);
            }
            else
            {
                // Without the field the exception cannot carry the trace, so it goes out first as
                // an error entry of its own. This calls the handler directly, so filterLogType
                // does not apply.
                logHandler.LogFormat(LogType.Error, null, KNoTagFormat, "下面的报错的额外信息：\n==========HotCode StackTrace==========\n" + trace);
            }
        }

        logHandler.LogException(exception, context);
    }

    /// <summary>
    /// Formattable values use the invariant culture, so 1.5 prints as "1.5" even where the local
    /// separator is a comma. Null becomes "Null", and a ToString that returns null becomes an empty
    /// string.
    /// </summary>
    private static string GetString(object? message) => message switch
    {
        null => "Null",
        IFormattable formattable => formattable.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => message.ToString() ?? string.Empty,
    };

    private static string GetAllExceptionStackTrace(Exception exception)
    {
        var collected = new List<Exception>();
        var current = exception;
        // Follows the inner exceptions for at most 20 levels, which also bounds a chain that loops
        // back on itself.
        for (var i = 0; i < 20; i++)
        {
            // The first exception without an entry ends the walk: if A wraps B, B wraps C and only
            // B lacks one, the result holds A's trace alone.
            if (current.Data[StackTraceKey] is null)
                break;
            collected.Add(current);
            var inner = current.InnerException;
            if (inner is null || ReferenceEquals(inner, current))
                break;
            current = inner;
        }

        // Collected from the outside in, joined from the inside out, so the trace of the innermost
        // exception is printed first.
        collected.Reverse();
        return string.Join("\n\n", collected.Select(e => e.Data[StackTraceKey]).Where(t => t is not null).Select(t => t!.ToString()));
    }

    private void SetStackTracesString(Exception exception, string value) => _stackTraceString?.SetValue(exception, value);
}
