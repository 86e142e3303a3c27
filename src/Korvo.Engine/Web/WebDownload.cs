namespace Korvo.Engine;

/// <summary>
/// Takes in the body of one response. The request drives it on a worker thread: <see cref="Begin"/> once,
/// then <see cref="NextBuffer"/> and <see cref="CommitAsync"/> per chunk read from the network, then
/// <see cref="EndAsync"/>. When the request fails at any point it calls <see cref="Discard"/> instead, so a
/// download never leaves a half-written result behind. An exception thrown here ends the request with
/// <see cref="WebOutcome.BodyError"/> and its message as the error text. One instance serves one request.
/// </summary>
public abstract class WebDownload
{
    /// <summary>Whether the body of an HTTP error response (status 400 and up) is taken in at all.</summary>
    public virtual bool TakesErrorBody => false;

    protected internal abstract void Begin(BodyInfo info);

    /// <summary>Where the next network read goes; never empty.</summary>
    protected internal abstract Memory<byte> NextBuffer();

    /// <summary>The last <see cref="NextBuffer"/> now holds <paramref name="count"/> new bytes.</summary>
    protected internal abstract ValueTask CommitAsync(int count, CancellationToken token);

    /// <summary>The whole body is in: finish the result (decode, move into place).</summary>
    protected internal virtual ValueTask EndAsync(CancellationToken token) => ValueTask.CompletedTask;

    /// <summary>The request failed: drop partial results. May be called more than once.</summary>
    protected internal virtual void Discard() { }

    /// <summary>The request is disposed: drop the result.</summary>
    protected internal virtual void Release() { }
}
