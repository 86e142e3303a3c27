using System.Globalization;
using System.Text;

namespace Korvo.Engine;

/// <summary>Writes lines to the console and to a log file in the data folder.</summary>
internal sealed class ConsoleFileLogHandler : ILogHandler, IDisposable
{
    private readonly Lock _gate = new();
    private StreamWriter? _file;

    public string? FilePath { get; private set; }

    public bool EchoToConsole { get; set; } = true;

    public void Open(string folder)
    {
        lock (_gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(folder);
            FilePath = Path.Combine(folder, "korvo.log");
            _file = new StreamWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
        }
    }

    public void Flush()
    {
        lock (_gate)
            _file?.Flush();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    public void LogFormat(LogType logType, SceneObject? context, string format, params object?[] args)
    {
        var text = args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
        Write(logType, context, text);
    }

    public void LogException(Exception exception, SceneObject? context) =>
        Write(LogType.Exception, context, exception.ToString());

    private void Write(LogType logType, SceneObject? context, string text)
    {
        var line = context is null ? $"[{logType}] {text}" : $"[{logType}] {text} (on {context.Name})";
        lock (_gate)
        {
            if (EchoToConsole)
                (logType is LogType.Log ? Console.Out : Console.Error).WriteLine(line);
            _file?.WriteLine(line);
        }
    }
}
