using Korvo.Packages.Layout;

namespace Korvo.Packages.Download;

/// <summary>A bundle to fetch and, when the cache holds one of its earlier bundles, the patch to try first.</summary>
public sealed record DownloadItem(ManifestBundle Bundle, ManifestPatch? Patch)
{
    /// <summary>The bytes that travel when all goes well.</summary>
    public long Size => Patch?.Size ?? Bundle.Size;
}
