using Korvo.Packages.Layout;

namespace Korvo.Packages.Loading;

/// <summary>An open bundle and the number of live handles that use it.</summary>
internal sealed class LoadedBundle(ManifestBundle entry, BundleReader reader)
{
    public ManifestBundle Entry { get; } = entry;
    public BundleReader Reader { get; } = reader;
    public int RefCount { get; set; }
}
