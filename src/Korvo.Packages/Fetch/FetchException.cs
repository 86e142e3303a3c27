namespace Korvo.Packages.Fetch;

/// <summary>
/// A request that did not give the wanted bytes. <see cref="Retryable"/> is false for faults a retry cannot mend;
/// <see cref="RetryAfter"/> is the wait the server asked for, when it asked.
/// </summary>
public sealed class FetchException(string message, bool retryable = true, Exception? inner = null, TimeSpan? retryAfter = null)
    : Exception(message, inner)
{
    public bool Retryable { get; } = retryable;

    public TimeSpan? RetryAfter { get; } = retryAfter;
}
