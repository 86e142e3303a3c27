namespace Korvo.Packages.Layout;

/// <summary>One asset: its location in the package, the bundle that holds it and its kind.</summary>
public sealed record ManifestAsset
{
    // An asset read from a manifest holds its bundle itself, whose name is spelled from its hash, so the name is not
    // kept once per asset; one made from text keeps the text.
    private readonly ManifestBundle? _listed;
    private readonly string? _bundle;

    public ManifestAsset(string path, string bundle, string type)
    {
        Path = path;
        _bundle = bundle;
        Type = type;
    }

    internal ManifestAsset(string path, ManifestBundle listed, string type)
    {
        Path = path;
        _listed = listed;
        Type = type;
    }

    public string Path { get; init; }

    /// <summary>The name of the bundle that holds the asset.</summary>
    public string Bundle
    {
        get => _bundle ?? _listed!.Name;
        init => (_bundle, _listed) = (value, null);
    }

    public string Type { get; init; }

    /// <summary>The bundle the asset was found in when its manifest was read; null for one made from a name.</summary>
    internal ManifestBundle? Listed => _listed;

    public bool Equals(ManifestAsset? other) =>
        other is not null && Path == other.Path && Type == other.Type
        && (_listed != null && other._listed != null ? ManifestBundle.NameEquality.Equals(_listed, other._listed) : Bundle == other.Bundle);

    // Equal assets may hold their bundle in either form, so the bundle stays out of the hash.
    public override int GetHashCode() => HashCode.Combine(Path, Type);
}
