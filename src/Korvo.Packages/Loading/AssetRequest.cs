namespace Korvo.Packages.Loading;

/// <summary>A handle on one asset, decoded into the requested type.</summary>
public sealed class AssetRequest : LoadRequest
{
    internal AssetRequest(AssetPackage package, string location, Type assetType) : base(package, location) => AssetType = assetType;

    public Type AssetType { get; }

    /// <summary>The loaded asset; null when the load failed or the handle was released.</summary>
    public object? Asset { get; private set; }

    public T? GetAsset<T>() where T : class => Asset as T;

    private protected override string? Accept(StoredAsset stored)
    {
        var decoder = AssetDecoders.Find(AssetType);
        if (decoder == null) return $"'{Location}': no decoder is registered for {AssetType.Name}";
        object? asset = decoder(new AssetData(stored.Entry.Path, stored.Entry.Type, stored.Bytes));
        if (asset == null || !AssetType.IsInstanceOfType(asset))
            return $"'{Location}' is a {stored.Entry.Type} asset, not a {AssetType.Name}";
        Asset = asset;
        return null;
    }

    private protected override void Forget() => Asset = null;
}
