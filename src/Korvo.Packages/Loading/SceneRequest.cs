using Korvo.Packages.Layout;

namespace Korvo.Packages.Loading;

/// <summary>A scene load: the scene's content is read from its bundle and handed to the scene loader.</summary>
public sealed class SceneRequest : LoadRequest
{
    internal SceneRequest(AssetPackage package, string location, bool additive, bool activate, int priority) : base(package, location)
    {
        Additive = additive;
        Activate = activate;
        Priority = priority;
    }

    public bool Additive { get; }
    public bool Activate { get; }
    public int Priority { get; }

    private protected override string? Accept(StoredAsset stored) =>
        stored.Entry.Type != AssetTypes.Scene ? $"'{Location}' is a {stored.Entry.Type} asset, not a scene" : null;

    private protected override async Task<string?> AcceptAsync(StoredAsset stored)
    {
        string? error = Accept(stored);
        if (error != null) return error;
        await PackageSystem.SceneLoader(new SceneLoad(Location, stored.Bytes, Additive, Activate, Priority)).ConfigureAwait(true);
        return null;
    }

    // The scene's objects are built; nothing reads the bundle again.
    private protected override bool HoldsBundle => false;

    private protected override void Forget() { }
}
