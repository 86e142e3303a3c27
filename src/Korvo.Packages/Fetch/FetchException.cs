namespace Korvo.Packages.Fetch;

/// <summary>A request that did not give the wanted bytes. <see cref="Retryable"/> is false for faults a retry cannot mend.</summary>
public sealed class FetchException(string message, bool retryable = true, Exception? inner = null) : Exception(message, inner)
{
    public bool Retryable { get; } = retryable;
}
