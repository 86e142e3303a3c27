using System.Globalization;
using System.Net.Http.Headers;
using Korvo.Packages.Cache;

namespace Korvo.Packages.Fetch;

/// <summary>
/// The one way every request of the client is tried again. An outage (no answer, a server fault, an ask to come
/// back later) is waited out with exponential back-off and jitter, or as long as a Retry-After asks, while the
/// shared <see cref="OutageBudget"/> lasts; a reply that came but cannot be used (wrong bytes, too slow) is tried
/// a counted number of times; a missing or refused file and a full disk are not tried again. Each attempt keeps
/// its own deadline, which the caller gives it. Resumes on the caller's context, so an engine caller stays on the
/// main thread between attempts.
/// </summary>
public sealed class RetryPolicy(OutageBudget budget, Random? jitter = null)
{
    public static readonly TimeSpan FirstWait = TimeSpan.FromMilliseconds(250);
    public static readonly TimeSpan LongestWait = TimeSpan.FromSeconds(8);

    private readonly Random _jitter = jitter ?? Random.Shared;

    public OutageBudget Budget { get; } = budget;

    /// <summary>
    /// Runs <paramref name="attempt"/> until it succeeds or the policy gives up, when the last fault is thrown.
    /// <paramref name="badReplies"/> is how many unusable replies are tried again; <paramref name="retrying"/>
    /// hears of each retry before its wait (a retry that ends in success is a warning, not an error).
    /// </summary>
    public async Task<T> RunAsync<T>(Func<Task<T>> attempt, int badReplies, Action<string>? retrying, CancellationToken cancel = default)
    {
        var backOff = FirstWait;
        for (int bad = 0; ; )
        {
            long started = Budget.Time.GetTimestamp();
            TimeSpan wait;
            try
            {
                var result = await attempt();
                Budget.Answered();
                return result;
            }
            catch (Exception e) when (Classify(e) is { } fault)
            {
                if (!fault.Retryable || (fault.BadReply && ++bad > badReplies)) throw;
                wait = fault.RetryAfter ?? Jittered(backOff);
                if (!fault.BadReply)
                {
                    Budget.Failed(started);
                    // A wait that outlasts the budget cannot end in a success: give up now with the real cause.
                    if (wait >= Budget.Left)
                        throw new FetchException(fault.RetryAfter is { } asked
                            ? string.Create(CultureInfo.InvariantCulture, $"{e.Message} (the server asks to come back in {asked.TotalSeconds:0.#} s; given up)")
                            : string.Create(CultureInfo.InvariantCulture, $"{e.Message} (no answer for {Budget.Quiet.TotalSeconds:0.#} s; given up)"),
                            retryable: false, inner: e);
                }
                retrying?.Invoke(string.Create(CultureInfo.InvariantCulture, $"{e.Message}; trying again in {wait.TotalSeconds:0.##} s"));
            }
            await Task.Delay(wait, Budget.Time, cancel);
            backOff = backOff * 2 < LongestWait ? backOff * 2 : LongestWait;
        }
    }

    /// <summary>The faults a download or request may end with; the rest are bugs and pass through.</summary>
    public static bool IsFetchFault(Exception e) => e is FetchException or InvalidDataException or IOException or UnauthorizedAccessException;

    /// <summary>A server fault or an ask to come back later may pass; a missing or refused file stays so.</summary>
    public static bool IsTransientStatus(int code) => code >= 500 || code == 408 || code == 429;

    /// <summary>The wait a Retry-After header asks for (seconds or a date), never negative; null without one.</summary>
    public static TimeSpan? RetryAfter(RetryConditionHeaderValue? header, TimeProvider time)
    {
        var wait = header?.Delta ?? (header?.Date - time.GetUtcNow());
        return wait < TimeSpan.Zero ? TimeSpan.Zero : wait;
    }

    // Between half the back-off and all of it: clients that failed together do not all come back together.
    private TimeSpan Jittered(TimeSpan backOff) => backOff * (0.5 + 0.5 * _jitter.NextDouble());

    private static Fault? Classify(Exception e) => e switch
    {
        FetchException f => new Fault(f.Retryable, f.BadReply, f.RetryAfter),
        IOException when StorageFull.Is(e) => new Fault(false, false, null),
        _ when IsFetchFault(e) => new Fault(true, true, null), // a file that failed its check, or a local write
        _ => null,
    };

    private readonly record struct Fault(bool Retryable, bool BadReply, TimeSpan? RetryAfter);
}
