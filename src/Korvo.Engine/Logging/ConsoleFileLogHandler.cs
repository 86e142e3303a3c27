using System.Globalization;
using System.Text;

namespace Korvo.Engine;

/// <summary>
/// Writes each line to the console and to the log file. Plain lines wait in memory at most
/// <see cref="FlushInterval"/>; warnings, errors and exceptions go out at once, so a killed process loses
/// at most the last quarter second of plain lines. File lines carry the UTC time and the frame number;
/// console lines are the bare texts, their colour markup shown as colours on a terminal and dropped elsewhere.
/// </summary>
internal sealed class ConsoleFileLogHandler : ILogHandler, IDisposable
{
    public static readonly TimeSpan FlushInterval = TimeSpan.FromMilliseconds(250);

    private const string SecondStamp = "yyyy-MM-dd'T'HH:mm:ss";

    // Past this many waiting characters a burst is written at once, so memory stays bounded.
    private const int PendingLimit = 64 * 1024;

    private readonly Lock _gate = new();
    private readonly StringBuilder _pending = new();
    private readonly Timer _timer;
    private readonly StreamWriter _stdout;
    private readonly TextWriter _stderr;
    private readonly bool _stdoutColours;
    private readonly bool _stderrColours;
    private readonly char[] _second = new char[19];
    private long _secondTicks = -1;
    private static readonly int BatchBytes = Encoding.UTF8.GetMaxByteCount(PendingLimit);
    private byte[] _bytes = new byte[BatchBytes];
    private LogFile? _file;
    private int _pendingLines;
    private bool _timerArmed;

    public ConsoleFileLogHandler()
        : this(Console.OpenStandardOutput(), Console.Error,
            ConsoleMarkup.ShowsColours(Console.IsOutputRedirected), ConsoleMarkup.ShowsColours(Console.IsErrorRedirected))
    {
    }

    /// <summary>
    /// Plain console lines go to <paramref name="console"/>, warnings and errors to <paramref name="errors"/>;
    /// each shows colours when its flag says it is a terminal.
    /// </summary>
    internal ConsoleFileLogHandler(Stream console, TextWriter errors, bool consoleColours, bool errorColours)
    {
        _stderr = errors;
        _stdoutColours = consoleColours;
        _stderrColours = errorColours;
        _timer = new Timer(_ => Flush());
        _stdout = new StreamWriter(console, new UTF8Encoding(false), 16 * 1024) { AutoFlush = false };
    }

    public string? FilePath => _file?.Path;

    public bool EchoToConsole { get; set; } = true;

    /// <summary>Starts (or moves) the log file into <paramref name="folder"/>.</summary>
    public void Open(string folder)
    {
        var file = new LogFile(folder);
        lock (_gate)
        {
            FlushLocked();
            _file?.Dispose();
            _file = file;
        }
    }

    public void Flush()
    {
        lock (_gate)
            FlushLocked();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            FlushLocked();
            _timer.Dispose();
            _file?.Dispose();
            _file = null;
        }
    }

    public void LogFormat(LogType logType, SceneObject? context, string format, params object?[] args)
    {
        var text = args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
        Write(logType, context, text);
    }

    public void LogException(Exception exception, SceneObject? context)
    {
        var text = exception.ToString();
        Write(LogType.Exception, context, text, WithoutFrames(text));
    }

    private void Write(LogType logType, SceneObject? context, string text, string? consoleText = null)
    {
        var line = Line(logType, context, text);
        var urgent = logType is not LogType.Log;
        lock (_gate)
        {
            if (EchoToConsole)
                WriteConsole(consoleText is null ? line : Line(logType, context, consoleText), urgent);
            if (_file is not null)
                Pend(line);
            if (urgent || _pending.Length >= PendingLimit)
                FlushLocked();
            else if (!_timerArmed)
            {
                _timerArmed = true;
                _timer.Change(FlushInterval, Timeout.InfiniteTimeSpan);
            }
        }
    }

    private static string Line(LogType logType, SceneObject? context, string text) =>
        context is null ? $"[{logType}] {text}" : $"[{logType}] {text} (on {context.Name})";

    // The console tells what failed; the stack frames are for the file.
    private string WithoutFrames(string text)
    {
        var all = text.Split('\n');
        var lines = all.Where(l => !IsFrame(l.TrimStart())).ToList();
        if (lines.Count == all.Length)
            return text;
        lines.Add(FilePath is null ? "(stack trace not kept: no log file is open)" : $"(stack trace in {FilePath})");
        return string.Join('\n', lines);
    }

    private static bool IsFrame(string line) =>
        line.StartsWith("at ", StringComparison.Ordinal) || line.StartsWith("--- End of", StringComparison.Ordinal);

    private void WriteConsole(string line, bool urgent)
    {
        try
        {
            if (!urgent)
            {
                _stdout.WriteLine(ConsoleMarkup.Render(line, _stdoutColours));
                return;
            }

            // Plain lines written before a warning come before it on the console too.
            _stdout.Flush();
            _stderr.WriteLine(ConsoleMarkup.Render(line, _stderrColours));
        }
        catch (IOException)
        {
            // A closed console loses its copy; the file keeps the line.
        }
    }

    private void Pend(string line)
    {
        AppendStamp(_pending, DateTime.UtcNow);
        _pending.Append(" #").Append(EngineTime.FrameCount).Append(' ').Append(line).Append('\n');
        _pendingLines++;
    }

    // A custom date format costs more than the rest of the line: the date and time to the second are
    // formatted once a second, the milliseconds added by hand.
    private void AppendStamp(StringBuilder to, DateTime now)
    {
        var second = now.Ticks / TimeSpan.TicksPerSecond;
        if (second != _secondTicks)
        {
            now.TryFormat(_second, out _, SecondStamp, CultureInfo.InvariantCulture);
            _secondTicks = second;
        }

        var milliseconds = now.Millisecond;
        to.Append(_second).Append('.')
            .Append((char)('0' + (milliseconds / 100))).Append((char)('0' + (milliseconds / 10 % 10))).Append((char)('0' + (milliseconds % 10)))
            .Append('Z');
    }

    private void FlushLocked()
    {
        _timerArmed = false;
        try
        {
            _stdout.Flush();
        }
        catch (IOException)
        {
        }

        if (_pendingLines == 0 || _file is null)
            return;
        var size = Encoding.UTF8.GetMaxByteCount(_pending.Length);
        if (_bytes.Length < size)
            _bytes = new byte[size];
        var count = 0;
        foreach (var chunk in _pending.GetChunks())
            count += Encoding.UTF8.GetBytes(chunk.Span, _bytes.AsSpan(count));
        _file.Append(_bytes.AsSpan(0, count), _pendingLines, LostNotice);
        _pending.Clear();
        _pendingLines = 0;
        if (_bytes.Length > 2 * BatchBytes)
            _bytes = new byte[BatchBytes]; // one huge exception text does not keep a huge buffer
    }

    private string LostNotice(long lines)
    {
        var notice = new StringBuilder();
        AppendStamp(notice, DateTime.UtcNow);
        return notice.Append(CultureInfo.InvariantCulture, $" #{EngineTime.FrameCount} [Warning] {lines} log lines were lost while the log file could not be written.\n").ToString();
    }
}
