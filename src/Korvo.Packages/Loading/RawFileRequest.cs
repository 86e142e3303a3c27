using System.Text;

namespace Korvo.Packages.Loading;

/// <summary>A handle on the stored bytes of one file, without decoding.</summary>
public sealed class RawFileRequest : LoadRequest
{
    internal RawFileRequest(AssetPackage package, string location) : base(package, location) { }

    /// <summary>The file's bytes; null when the load failed or the handle was released.</summary>
    public byte[]? Data { get; private set; }

    public string? GetText() => Data == null ? null : Encoding.UTF8.GetString(Data);

    private protected override string? Accept(StoredAsset stored)
    {
        Data = stored.Bytes;
        return null;
    }

    private protected override void Forget() => Data = null;
}
