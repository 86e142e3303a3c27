using System.Buffers.Binary;
using System.Text;
using ZstdSharp;

namespace Korvo.Packages.Layout;

/// <summary>
/// The bundle container: "KVB2", a little-endian entry count, then per entry the UTF-8 path
/// (u16 length + bytes), the encoding byte, the u64 offset from the start of the file, the u64
/// stored length and the u64 plain length, then the stored data of all entries in the same order.
/// Entries are sorted by ordinal path and each is compressed only when that makes it smaller, so
/// the same files and level always give the same bytes.
/// </summary>
public static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "KVB2"u8;
    public const int MaxEntries = 1_000_000;
    public const int FixedIndexBytes = 2 + 1 + 8 + 8 + 8;

    /// <summary>
    /// The most plain bytes a zstd frame can give per stored byte (a 4-byte RLE block makes 128 KiB),
    /// so an index that declares more is refused before anything is allocated.
    /// </summary>
    public const long MaxZstdExpansion = 32 * 1024;

    /// <summary>Writes a bundle; <paramref name="entries"/> maps location to content.</summary>
    public static void Write(Stream output, IEnumerable<KeyValuePair<string, byte[]>> entries, BundleCompression? compression = null)
    {
        compression ??= BundleCompression.Default;
        var sorted = entries.OrderBy(e => e.Key, StringComparer.Ordinal).ToArray();
        foreach (var e in sorted) SafeNames.RequireRelativePath(e.Key, "bundle entry");
        var paths = sorted.Select(e => Encoding.UTF8.GetBytes(e.Key)).ToArray();
        if (paths.FirstOrDefault(p => p.Length > ushort.MaxValue) is { } longPath)
            throw new ArgumentException($"entry path '{Encoding.UTF8.GetString(longPath)}' is too long");
        var stored = sorted.Select(e => Encode(e.Value, compression)).ToArray();

        long offset = 8 + paths.Sum(p => p.Length + (long)FixedIndexBytes);
        Span<byte> u = stackalloc byte[8];
        output.Write(Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(u, (uint)sorted.Length);
        output.Write(u[..4]);
        for (int i = 0; i < sorted.Length; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(u, (ushort)paths[i].Length);
            output.Write(u[..2]);
            output.Write(paths[i]);
            output.WriteByte((byte)stored[i].Encoding);
            BinaryPrimitives.WriteUInt64LittleEndian(u, (ulong)offset);
            output.Write(u);
            BinaryPrimitives.WriteUInt64LittleEndian(u, (ulong)stored[i].Data.Length);
            output.Write(u);
            BinaryPrimitives.WriteUInt64LittleEndian(u, (ulong)sorted[i].Value.Length);
            output.Write(u);
            offset += stored[i].Data.Length;
        }
        foreach (var s in stored) output.Write(s.Data);
    }

    /// <summary>Compresses when asked and only keeps the result when it is smaller (images and the encrypted code are not).</summary>
    private static (EntryEncoding Encoding, byte[] Data) Encode(byte[] plain, BundleCompression compression)
    {
        if (!compression.Compresses || plain.Length == 0) return (EntryEncoding.Stored, plain);
        using var compressor = new Compressor(compression.ZstdLevel);
        byte[] packed = compressor.Wrap(plain).ToArray();
        return packed.Length < plain.Length ? (EntryEncoding.Zstd, packed) : (EntryEncoding.Stored, plain);
    }
}
