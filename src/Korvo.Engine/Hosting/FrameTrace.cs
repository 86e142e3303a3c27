using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Korvo.Engine;

/// <summary>
/// Every frame of a run as a row of CSV: its number, the time since the previous frame began and the
/// main thread's work in it, which is everything from its start to the next frame's start except the
/// host's wait for that frame (drawing, the buffer swap and whatever runs between frames count). The
/// first frame's delta counts from the start of the process, so the trace also tells when the first frame came.
/// </summary>
public sealed class FrameTrace(TimeProvider? time = null)
{
    public const string Header = "frame,delta_ms,busy_ms";

    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private readonly List<(double Delta, double Busy)> _rows = [];
    private long _begin;
    private long _waitStart;
    private TimeSpan _waited;

    public int Count => _rows.Count;

    /// <summary>Marks the start of a frame, which ends the previous one.</summary>
    public void Begin()
    {
        var now = _time.GetTimestamp();
        double delta;
        if (_rows.Count == 0)
            delta = SinceProcessStart();
        else
        {
            var span = _time.GetElapsedTime(_begin, now);
            delta = span.TotalMilliseconds;
            _rows[^1] = (_rows[^1].Delta, (span - _waited).TotalMilliseconds);
        }

        _rows.Add((delta, 0));
        _begin = now;
        _waited = TimeSpan.Zero;
    }

    /// <summary>Marks the start of the host's wait for the next frame; the frame's work so far is its busy time until the next begins.</summary>
    public void BeginWait()
    {
        if (_rows.Count == 0)
            return;
        _waitStart = _time.GetTimestamp();
        _rows[^1] = (_rows[^1].Delta, (_time.GetElapsedTime(_begin, _waitStart) - _waited).TotalMilliseconds);
    }

    /// <summary>Marks the end of the wait begun last.</summary>
    public void EndWait()
    {
        if (_rows.Count > 0)
            _waited += _time.GetElapsedTime(_waitStart);
    }

    /// <summary>Writes the trace, replacing the file through a temporary one so a failed write leaves no half-written file.</summary>
    public void Save(string path)
    {
        var text = new StringBuilder(Header).Append('\n');
        for (var i = 0; i < _rows.Count; i++)
            text.Append(CultureInfo.InvariantCulture, $"{i + 1},{_rows[i].Delta:0.###},{_rows[i].Busy:0.###}\n");
        AtomicFile.WriteAllText(path, text.ToString(), durable: false);
    }

    private static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds);
    }
}
