namespace Korvo.Packages.Fetch;

/// <summary>
/// A request that did not give the wanted bytes. <see cref="Retryable"/> is false for faults a retry
/// cannot mend; <see cref="NotFound"/> is true when a server that answered said the file is not there
/// (404, 410, or 403, which object stores answer for a missing object when listing is not allowed);
/// <see cref="RetryAfter"/> is the wait the server asked for, when it asked; <see cref="BadReply"/> is true
/// when a server answered with bytes that cannot be used as they came (another length, too slowly), which a
/// file retries a counted number of times, where an outage is waited out (<see cref="RetryPolicy"/>).
/// </summary>
public sealed class FetchException(string message, bool retryable = true, Exception? inner = null, bool notFound = false, TimeSpan? retryAfter = null,
    bool badReply = false)
    : Exception(message, inner)
{
    public bool Retryable { get; } = retryable;

    public bool NotFound { get; } = notFound;

    public TimeSpan? RetryAfter { get; } = retryAfter;

    public bool BadReply { get; } = badReply;
}
