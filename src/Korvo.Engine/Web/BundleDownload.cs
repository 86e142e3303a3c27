namespace Korvo.Engine;

/// <summary>Hands the body to the package manager's bundle reader and keeps only the opened bundle.</summary>
public sealed class BundleDownload<TBundle> : BufferDownload where TBundle : class
{
    private readonly IBundleReader<TBundle> _reader;

    public BundleDownload(IBundleReader<TBundle> reader, string url, uint checksum)
    {
        _reader = reader;
        Url = url;
        Checksum = checksum;
    }

    public string Url { get; }

    public uint Checksum { get; }

    public override bool TakesErrorBody => false;

    public TBundle? Bundle { get; private set; }

    protected internal override async ValueTask EndAsync(CancellationToken token)
    {
        await base.EndAsync(token);
        Bundle = _reader.Read(TakeData(), Url, Checksum);
    }

    protected internal override void Release()
    {
        base.Release();
        Bundle = null;
    }
}
