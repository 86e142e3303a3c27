namespace Korvo.Packages.Layout;

/// <summary>
/// The patch from one bundle to another ("{from-sha256}-{to-sha256}.kvpatch"): a single zstd frame
/// of the new bundle's bytes with the earlier bundle's bytes as its reference. Entries that did not
/// change are the same stored bytes in both, so a patch costs about what changed, compressed.
/// </summary>
public static class BundlePatch
{
    public const string Extension = ".kvpatch";

    /// <summary>
    /// Long-distance matching does the work, and the changed entries are already compressed, so a
    /// high level buys almost nothing here: level 9 comes within a fraction of a percent of 19.
    /// </summary>
    public const int Level = 9;

    public static string FileName(string fromSha256, string toSha256) => $"{fromSha256}-{toSha256}{Extension}";

    /// <summary>The patch bytes; null when the two are too large for one zstd window.</summary>
    public static byte[]? Create(byte[] from, byte[] to) =>
        ZstdPrefix.WindowLog(from.Length, to.Length) is { } log ? ZstdPrefix.Compress(from, to, Level, log) : null;

    /// <summary>Writes the bundle that <paramref name="patch"/> makes of <paramref name="from"/>, at most <paramref name="toSize"/> bytes.</summary>
    public static void Apply(byte[] from, Stream patch, Stream output, long toSize)
    {
        int log = ZstdPrefix.WindowLog(from.Length, toSize) ?? throw new InvalidDataException("patch spans more than one zstd window");
        ZstdPrefix.Decompress(from, patch, output, toSize, log);
    }
}
