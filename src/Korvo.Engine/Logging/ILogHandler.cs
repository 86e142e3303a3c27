namespace Korvo.Engine;

/// <summary>Receives every line the engine logs.</summary>
public interface ILogHandler
{
    void LogFormat(LogType logType, SceneObject? context, string format, params object?[] args);

    void LogException(Exception exception, SceneObject? context);
}
