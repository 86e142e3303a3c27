using System.Buffers.Binary;
using System.Text;

namespace Korvo.Packages.Layout;

/// <summary>
/// The bundle container: "KVB3", a little-endian entry count, the SHA-256 of the dictionary file its
/// entries were compressed with (zeros for none), then per entry the UTF-8 path (u16 length + bytes),
/// the encoding byte, the u64 offset from the start of the file, the u64 stored length and the u64
/// plain length, then the stored data of all entries in the same order. Entries are sorted by ordinal
/// path and each is compressed only when that makes it smaller, so the same files, level and
/// dictionary always give the same bytes.
/// </summary>
public static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "KVB3"u8;
    public const int HeaderBytes = 4 + 4 + 32;
    public const int MaxEntries = 1_000_000;
    public const int FixedIndexBytes = 2 + 1 + 8 + 8 + 8;

    /// <summary>
    /// The most plain bytes a zstd frame can give per stored byte (a 4-byte RLE block makes 128 KiB),
    /// so an index that declares more is refused before anything is allocated.
    /// </summary>
    public const long MaxZstdExpansion = 32 * 1024;

    /// <summary>Writes a bundle; <paramref name="entries"/> maps location to content.</summary>
    public static void Write(Stream output, IEnumerable<KeyValuePair<string, byte[]>> entries, BundleCompression? compression = null,
        BundleDictionary? dictionary = null)
    {
        compression ??= BundleCompression.Default;
        var sorted = entries.OrderBy(e => e.Key, StringComparer.Ordinal).ToArray();
        foreach (var e in sorted) SafeNames.RequireRelativePath(e.Key, "bundle entry");
        var paths = sorted.Select(e => Encoding.UTF8.GetBytes(e.Key)).ToArray();
        if (paths.FirstOrDefault(p => p.Length > ushort.MaxValue) is { } longPath)
            throw new ArgumentException($"entry path '{Encoding.UTF8.GetString(longPath)}' is too long");
        (EntryEncoding Encoding, byte[] Data)[] stored;
        using (var encoder = new EntryEncoder(compression, dictionary))
            stored = sorted.Select(e => encoder.Encode(e.Value)).ToArray();

        long offset = HeaderBytes + paths.Sum(p => p.Length + (long)FixedIndexBytes);
        Span<byte> u = stackalloc byte[8];
        output.Write(Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(u, (uint)sorted.Length);
        output.Write(u[..4]);
        output.Write(dictionary == null ? new byte[32] : Convert.FromHexString(dictionary.Sha256));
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
}
