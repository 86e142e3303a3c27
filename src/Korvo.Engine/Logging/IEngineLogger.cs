namespace Korvo.Engine;

/// <summary>A logger that filters and forwards to a replaceable handler.</summary>
public interface IEngineLogger : ILogHandler
{
    ILogHandler Handler { get; set; }

    bool Enabled { get; set; }

    LogType Filter { get; set; }

    bool IsLogTypeAllowed(LogType logType);
}
