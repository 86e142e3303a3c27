namespace Korvo.Packages.Fetch;

/// <summary>
/// How long the requests of one update may go without a usable answer before they give up. Every answer (a
/// reply that succeeded, a body's bytes) ends the quiet, so a transfer that moves is never an outage; the
/// quiet starts with the first attempt that failed after the last answer, whichever request it was.
/// </summary>
public sealed class OutageBudget
{
    private const long NotQuiet = long.MinValue;

    private long _lastAnswer;
    private long _quietSince = NotQuiet;

    public OutageBudget(TimeSpan limit, TimeProvider time)
    {
        Limit = limit;
        Time = time;
        _lastAnswer = time.GetTimestamp();
    }

    public TimeSpan Limit { get; }

    public TimeProvider Time { get; }

    /// <summary>How long nothing has answered; zero while answers come.</summary>
    public TimeSpan Quiet
    {
        get
        {
            long since = Volatile.Read(ref _quietSince);
            return since == NotQuiet ? TimeSpan.Zero : Time.GetElapsedTime(since);
        }
    }

    public TimeSpan Left
    {
        get
        {
            // One read of the clock: two could straddle the limit and give a negative time left.
            var left = Limit - Quiet;
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }

    public void Answered()
    {
        Volatile.Write(ref _lastAnswer, Time.GetTimestamp());
        Volatile.Write(ref _quietSince, NotQuiet);
    }

    /// <summary>Counts an attempt begun at <paramref name="attemptStarted"/> (a timestamp) that got no usable answer.</summary>
    public void Failed(long attemptStarted) =>
        // An answer that came during the attempt (another request's bytes, or its own before a cut) is where the quiet starts.
        Interlocked.CompareExchange(ref _quietSince, Math.Max(attemptStarted, Volatile.Read(ref _lastAnswer)), NotQuiet);
}
