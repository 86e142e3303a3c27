namespace Korvo.Packages.Fetch;

/// <summary>
/// A request that did not give the wanted bytes. <see cref="Retryable"/> is false for faults a retry
/// cannot mend; <see cref="NotFound"/> is true when a server that answered said the file is not there
/// (404, 410, or 403, which object stores answer for a missing object when listing is not allowed);
/// <see cref="RetryAfter"/> is the wait the server asked for, when it asked.
/// </summary>
public sealed class FetchException(string message, bool retryable = true, Exception? inner = null, bool notFound = false, TimeSpan? retryAfter = null)
    : Exception(message, inner)
{
    public bool Retryable { get; } = retryable;

    public bool NotFound { get; } = notFound;

    public TimeSpan? RetryAfter { get; } = retryAfter;
}
