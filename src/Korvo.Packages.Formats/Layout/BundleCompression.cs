using System.Globalization;

namespace Korvo.Packages.Layout;

/// <summary>How a build stores bundle entries: zstd at a level (1 to 22), or every entry as it is.</summary>
public sealed record BundleCompression(int ZstdLevel)
{
    /// <summary>Bundles are written once and downloaded by every player, so a slow, strong level pays.</summary>
    public static readonly BundleCompression Default = new(19);
    public static readonly BundleCompression None = new(0);

    public const int MaxZstdLevel = 22;

    public bool Compresses => ZstdLevel > 0;

    /// <summary>Reads "zstd:N" or "none", the build tool's spelling.</summary>
    public static BundleCompression Parse(string text)
    {
        if (text.Equals("none", StringComparison.Ordinal)) return None;
        const string prefix = "zstd:";
        if (text.StartsWith(prefix, StringComparison.Ordinal)
            && int.TryParse(text.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int level)
            && level is >= 1 and <= MaxZstdLevel)
            return new BundleCompression(level);
        throw new ArgumentException($"compression '{text}' is not one of zstd:1 … zstd:{MaxZstdLevel} or none");
    }

    public override string ToString() => Compresses ? string.Create(CultureInfo.InvariantCulture, $"zstd:{ZstdLevel}") : "none";
}
