using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Korvo.Engine;

/// <summary>
/// Every frame of a run as a row of CSV: its number, the time since the previous frame began and the
/// main thread's own work in it. The first frame's delta counts from the start of the process, so the
/// trace also tells when the first frame came.
/// </summary>
public sealed class FrameTrace
{
    public const string Header = "frame,delta_ms,busy_ms";

    private readonly List<(double Delta, double Busy)> _rows = [];
    private long _lastBegin;
    private long _begin;

    public int Count => _rows.Count;

    /// <summary>Marks the start of a frame's own work.</summary>
    public void Begin()
    {
        _begin = Stopwatch.GetTimestamp();
        var delta = _rows.Count == 0 ? SinceProcessStart() : Stopwatch.GetElapsedTime(_lastBegin, _begin).TotalMilliseconds;
        _rows.Add((delta, 0));
        _lastBegin = _begin;
    }

    /// <summary>Marks the end of the frame's own work (before any wait for the next frame).</summary>
    public void End()
    {
        if (_rows.Count > 0)
            _rows[^1] = (_rows[^1].Delta, Stopwatch.GetElapsedTime(_begin).TotalMilliseconds);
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
