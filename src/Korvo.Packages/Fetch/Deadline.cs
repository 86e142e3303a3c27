namespace Korvo.Packages.Fetch;

/// <summary>One time limit shared by every attempt of a request, read on the package system's clock.</summary>
public readonly struct Deadline
{
    private readonly long _start;

    public Deadline(TimeSpan limit, TimeProvider time)
    {
        Limit = limit;
        Time = time;
        _start = time.GetTimestamp();
    }

    public TimeSpan Limit { get; }

    public TimeProvider Time { get; }

    public TimeSpan Left
    {
        get
        {
            var left = Limit - Time.GetElapsedTime(_start);
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }
}
