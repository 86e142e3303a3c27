namespace Korvo.Engine;

/// <summary>Static front of the engine log; safe to call from any thread.</summary>
public static class EngineLog
{
    private static readonly ConsoleFileLogHandler ConsoleAndFile = new();

    // Whatever ends the process normally, the lines still waiting reach the console and the file.
    static EngineLog() => AppDomain.CurrentDomain.ProcessExit += (_, _) => ConsoleAndFile.Flush();

    public static EngineLogger Default { get; } = new(ConsoleAndFile);

    /// <summary>The file the default handler writes, or null before a data folder is known.</summary>
    public static string? LogFilePath => ConsoleAndFile.FilePath;

    public static void Log(object? message) => Write(LogType.Log, message);

    public static void Warning(object? message) => Write(LogType.Warning, message);

    public static void Error(object? message) => Write(LogType.Error, message);

    public static void Exception(Exception exception, SceneObject? context = null) =>
        Default.LogException(exception, context);

    public static void Write(LogType type, object? message) =>
        Default.LogFormat(type, null, "{0}", message?.ToString() ?? "Null");

    /// <summary>Starts (or moves) the log file into the given folder.</summary>
    public static void OpenFile(string folder) => ConsoleAndFile.Open(folder);

    /// <summary>Writes the lines still waiting now; they would otherwise go within a quarter second.</summary>
    public static void Flush() => ConsoleAndFile.Flush();
}
