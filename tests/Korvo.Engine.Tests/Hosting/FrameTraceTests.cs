/*
 * Drives a FrameTrace with a fake clock through three frames, saves it as CSV and checks each
 * row's frame number, delta and busy time. Time moves only through Work, so the expected
 * milliseconds are exact.
 */
using System.Globalization;
using Microsoft.Extensions.Time.Testing;

namespace Korvo.Engine.Tests.Hosting;

public sealed class FrameTraceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvo-trace-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Work after the wait and between frames (the swap, a step the caller runs before the next frame) is busy time too.
    [Fact]
    public void Busy_time_is_everything_between_two_frame_starts_but_the_waits()
    {
        var clock = new FakeTimeProvider();
        var trace = new FrameTrace(clock);

        trace.Begin();
        Work(clock, 5);
        Wait(trace, clock, 11);
        Work(clock, 40);

        trace.Begin();
        Work(clock, 3);
        Wait(trace, clock, 2);
        Work(clock, 4);
        Wait(trace, clock, 7);

        // The last frame ends where its wait begins.
        trace.Begin();
        Work(clock, 6);
        // This wait is never ended, so the 10 ms after it must not reach the last row.
        trace.BeginWait();
        Work(clock, 10);

        var rows = Saved(trace);
        Assert.Equal([1, 2, 3], rows.Select(r => r.Frame));
        Assert.True(rows[0].Delta > 0, "the first delta counts from the process start");
        // Delta runs from one Begin to the next and stands on the later row: 5 + 11 + 40 = 56,
        // then 3 + 2 + 4 + 7 = 16.
        Assert.Equal([56.0, 16.0], rows[1..].Select(r => r.Delta));
        // Busy stands on the frame's own row: 56 - 11 = 45, 16 - 2 - 7 = 7, and 6 for the frame
        // still open when saved.
        Assert.Equal([45.0, 7.0, 6.0], rows.Select(r => r.Busy));
    }

    private static void Work(FakeTimeProvider clock, int ms) => clock.Advance(TimeSpan.FromMilliseconds(ms));

    private static void Wait(FrameTrace trace, FakeTimeProvider clock, int ms)
    {
        trace.BeginWait();
        Work(clock, ms);
        trace.EndWait();
    }

    /// <summary>
    /// Checks the header line, then parses the first three columns with the invariant culture, so
    /// the machine's locale cannot change the numbers.
    /// </summary>
    private (int Frame, double Delta, double Busy)[] Saved(FrameTrace trace)
    {
        var path = Path.Combine(_dir, "trace.csv");
        trace.Save(path);
        var lines = File.ReadAllLines(path);
        Assert.Equal(FrameTrace.Header, lines[0]);
        return lines[1..].Select(line => line.Split(',')).Select(c => (
            int.Parse(c[0], CultureInfo.InvariantCulture),
            double.Parse(c[1], CultureInfo.InvariantCulture),
            double.Parse(c[2], CultureInfo.InvariantCulture))).ToArray();
    }
}
