namespace Korvo.Engine;

/// <summary>
/// Buffers a body, then decodes it on the worker thread into a <typeparamref name="T"/> named by its address;
/// the raw body is not kept. An error body is never decoded.
/// </summary>
public abstract class DecodedDownload<T> : BufferDownload
    where T : class
{
    private string _name = "";

    public override bool TakesErrorBody => false;

    /// <summary>The decoded value after a successful request.</summary>
    protected T? Decoded { get; private set; }

    /// <summary>Decodes the whole body; throws <see cref="InvalidDataException"/> when it cannot.</summary>
    protected abstract T Decode(string name, byte[] body);

    protected internal override void Begin(BodyInfo info)
    {
        base.Begin(info);
        _name = info.Address.ToString();
    }

    protected internal override async ValueTask EndAsync(CancellationToken token)
    {
        await base.EndAsync(token);
        Decoded = Decode(_name, TakeData());
    }

    protected internal override void Release()
    {
        base.Release();
        Decoded = null;
    }
}
