namespace Korvo.Engine;

/// <summary>Hands the body to the package manager's bundle reader and keeps only the opened bundle.</summary>
public sealed class BundleDownload<TBundle> : DecodedDownload<TBundle> where TBundle : class
{
    private readonly IBundleReader<TBundle> _reader;

    public BundleDownload(IBundleReader<TBundle> reader, string url)
    {
        _reader = reader;
        Url = url;
    }

    /// <summary>The caller's address, handed to the reader as it is (not where a redirect ended).</summary>
    public string Url { get; }

    public TBundle? Bundle => Decoded;

    protected override TBundle Decode(string name, byte[] body) => _reader.Read(body, Url);
}
