using System.Globalization;

namespace Korvo.Engine.Desktop;

/// <summary>
/// Frame times of the last minute at 60 frames per second: the measured delta between frames, and
/// the busy part of each (input, step, drawing and the buffer swap: all but the wait for the next frame).
/// </summary>
public sealed class FrameTimes
{
    private const int Capacity = 3600;

    private readonly float[] _deltas = new float[Capacity];
    private readonly float[] _busy = new float[Capacity];
    private long _count;

    public long Count => _count;

    public void Add(float deltaSeconds, TimeSpan busy)
    {
        var slot = (int)(_count % Capacity);
        _deltas[slot] = deltaSeconds * 1000;
        _busy[slot] = (float)busy.TotalMilliseconds;
        _count++;
    }

    /// <summary>The delta at a percentile (0-100), in milliseconds; the first frame has no delta and is left out.</summary>
    public float DeltaPercentile(double percent) => Percentile(_deltas, percent, skipFirst: true);

    public float BusyPercentile(double percent) => Percentile(_busy, percent, skipFirst: false);

    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"{_count} frames; delta p50 {DeltaPercentile(50):0.00} ms, p95 {DeltaPercentile(95):0.00} ms, p99 {DeltaPercentile(99):0.00} ms; "
        + $"busy p50 {BusyPercentile(50):0.00} ms, p95 {BusyPercentile(95):0.00} ms, p99 {BusyPercentile(99):0.00} ms");

    private float Percentile(float[] values, double percent, bool skipFirst)
    {
        var kept = (int)Math.Min(_count, Capacity);
        var skip = skipFirst && _count <= Capacity ? 1 : 0;
        if (kept - skip <= 0)
            return 0;
        var sorted = values.AsSpan(skip, kept - skip).ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(percent / 100 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
