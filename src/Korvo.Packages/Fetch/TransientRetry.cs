using System.Net.Http.Headers;

namespace Korvo.Packages.Fetch;

/// <summary>
/// Runs a request again after a transient fault (network error, HTTP 5xx, 408 or 429), waiting
/// with bounded exponential back-off or as long as the server's Retry-After asks, all inside the
/// request's one time limit. A request that still fails ends with its last error, as if it had
/// been tried once: a phone network's hiccup costs a moment, not the session. Resumes on the
/// caller's context, so an engine caller stays on the main thread between attempts.
/// </summary>
public static class TransientRetry
{
    public static readonly TimeSpan FirstWait = TimeSpan.FromMilliseconds(250);
    public static readonly TimeSpan LongestWait = TimeSpan.FromSeconds(8);
    public const int MaxAttempts = 5;

    public static async Task<T> RunAsync<T>(Deadline deadline, Func<Deadline, Task<T>> attempt, CancellationToken cancel = default)
    {
        var wait = FirstWait;
        for (int tried = 1; ; tried++)
        {
            try
            {
                return await attempt(deadline);
            }
            catch (FetchException e) when (e.Retryable && tried < MaxAttempts)
            {
                var pause = e.RetryAfter ?? wait;
                // A wait that outlasts the limit cannot end in a success: fail now with the real cause.
                if (pause >= deadline.Left) throw;
                await Task.Delay(pause, deadline.Time, cancel);
                wait = wait * 2 < LongestWait ? wait * 2 : LongestWait;
            }
        }
    }

    /// <summary>A server fault or an ask to come back later may pass; a missing or refused file stays so.</summary>
    public static bool IsTransientStatus(int code) => code >= 500 || code == 408 || code == 429;

    /// <summary>The wait a Retry-After header asks for (seconds or a date), never negative; null without one.</summary>
    public static TimeSpan? RetryAfter(RetryConditionHeaderValue? header, TimeProvider time)
    {
        var wait = header?.Delta ?? (header?.Date - time.GetUtcNow());
        return wait < TimeSpan.Zero ? TimeSpan.Zero : wait;
    }
}
