namespace Korvo.Engine;

/// <summary>
/// The log file in the data folder, appended to in batches. It is capped at <see cref="Cap"/> bytes: a batch
/// that would pass the cap first moves the file to <see cref="OlderName"/> (one older file is kept). A batch
/// that cannot be written (disk full, read-only folder) never throws: its lines are counted as lost, the
/// first such failure is said once on the console, and the next batch that can be written says how many
/// lines were lost before it.
/// </summary>
internal sealed class LogFile : IDisposable
{
    public const string Name = "korvo.log";
    public const string OlderName = "korvo.1.log";
    public const long Cap = 8L * 1024 * 1024;

    private readonly string _olderPath;
    private FileStream? _stream;
    private long _length;
    private bool _failureSaid;

    // Lines dropped since the last batch that reached the file.
    private long _lostLines;

    public LogFile(string folder)
    {
        Directory.CreateDirectory(folder);
        Path = System.IO.Path.Combine(folder, Name);
        _olderPath = System.IO.Path.Combine(folder, OlderName);
        Open(); // a folder that cannot hold the file is the caller's error, said at once
    }

    public string Path { get; }

    /// <summary>Appends one batch of whole lines; returns false when it could not be written.</summary>
    public bool Append(ReadOnlySpan<byte> batch, int lines, Func<long, string> lostNotice)
    {
        try
        {
            if (_stream is null)
                Open();
            if (_lostLines > 0)
            {
                var notice = System.Text.Encoding.UTF8.GetBytes(lostNotice(_lostLines));
                WriteCapped(notice);
                _lostLines = 0;
            }

            WriteCapped(batch);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _lostLines += lines;
            // A failed write may have left the stream mid-line; the next batch starts on a fresh handle.
            CloseQuietly();
            if (!_failureSaid)
            {
                _failureSaid = true;
                Console.Error.WriteLine($"Korvo: the log file '{Path}' cannot be written ({e.Message}); its lines are counted and dropped until it can.");
            }

            return false;
        }
    }

    public void Dispose() => CloseQuietly();

    private void WriteCapped(ReadOnlySpan<byte> bytes)
    {
        if (_length > 0 && _length + bytes.Length > Cap)
        {
            _stream!.Dispose();
            _stream = null;
            File.Move(Path, _olderPath, overwrite: true);
            Open();
        }

        _stream!.Write(bytes);
        _length += bytes.Length;
    }

    private void Open()
    {
        // Unbuffered: every batch is one write to the system, so a killed process keeps what was written.
        _stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        _length = _stream.Length;
    }

    private void CloseQuietly()
    {
        try
        {
            _stream?.Dispose();
        }
        catch (IOException)
        {
            // Closing flushes nothing (the stream is unbuffered); a failing close has nothing left to lose.
        }

        _stream = null;
    }
}
