using Korvo.Engine;

namespace Korvo.Plume;

/// <summary>A UI package as loaded into the toolkit: a library of images (with their art) and component descriptions to build from.</summary>
public sealed class UiLibrary
{
    private readonly Dictionary<string, UiImageSource> _images = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ComponentEntry> _components = new(StringComparer.Ordinal);
    private readonly List<(object Asset, UiAssetRelease Release)> _assets = [];

    internal UiLibrary(string name, string path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }

    /// <summary>Where the description was loaded from, without extension.</summary>
    public string Path { get; }

    public IEnumerable<string> ImageIds => _images.Keys;

    public IEnumerable<string> ComponentIds => _components.Keys;

    public bool HasItem(string id) => _images.ContainsKey(id) || _components.ContainsKey(id);

    public UiImageSource Image(string id) =>
        _images.TryGetValue(id, out var image) ? image : throw new UiLibraryException($"UI package '{Name}' has no image '{id}'.");

    /// <summary>Creates a new instance of a component of this package.</summary>
    public UiComponent Create(string componentId) => UiBuilder.Create(this, Component(componentId), 0);

    internal ComponentEntry Component(string id) =>
        _components.TryGetValue(id, out var c) ? c : throw new UiLibraryException($"UI package '{Name}' has no component '{id}'.");

    internal void AddImage(UiImageSource image, string id) => _images.Add(id, image);

    internal void AddComponent(ComponentEntry entry) => _components.Add(entry.Id, entry);

    internal void Keep(object asset, UiAssetRelease release) => _assets.Add((asset, release));

    internal void Release()
    {
        foreach (var (asset, release) in _assets)
        {
            if (release == UiAssetRelease.Unload && asset is IDisposable d)
                d.Dispose();
        }

        _assets.Clear();
    }

    public override string ToString() => $"UI package {Name} ({Path})";
}
