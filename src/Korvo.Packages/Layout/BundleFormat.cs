using System.Buffers.Binary;
using System.Text;

namespace Korvo.Packages.Layout;

/// <summary>
/// The bundle container: "KVB1", a little-endian entry count, then per entry the UTF-8 path
/// (u16 length + bytes), the u64 offset from the start of the file and the u64 length, then the
/// data of all entries in the same order. Entries are sorted by ordinal path, so the same files
/// always give the same bytes.
/// </summary>
public static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "KVB1"u8;
    public const int MaxEntries = 1_000_000;

    /// <summary>Writes a bundle; <paramref name="entries"/> maps location to content.</summary>
    public static void Write(Stream output, IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        var sorted = entries.OrderBy(e => e.Key, StringComparer.Ordinal).ToArray();
        var paths = sorted.Select(e => Encoding.UTF8.GetBytes(e.Key)).ToArray();
        long headerSize = 8 + paths.Sum(p => 2L + p.Length + 16);
        Span<byte> u = stackalloc byte[8];
        output.Write(Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(u, (uint)sorted.Length);
        output.Write(u[..4]);
        long offset = headerSize;
        for (int i = 0; i < sorted.Length; i++)
        {
            SafeNames.RequireRelativePath(sorted[i].Key, "bundle entry");
            if (paths[i].Length > ushort.MaxValue) throw new ArgumentException($"entry path '{sorted[i].Key}' is too long");
            BinaryPrimitives.WriteUInt16LittleEndian(u, (ushort)paths[i].Length);
            output.Write(u[..2]);
            output.Write(paths[i]);
            BinaryPrimitives.WriteUInt64LittleEndian(u, (ulong)offset);
            output.Write(u);
            BinaryPrimitives.WriteUInt64LittleEndian(u, (ulong)sorted[i].Value.Length);
            output.Write(u);
            offset += sorted[i].Value.Length;
        }
        foreach (var e in sorted) output.Write(e.Value);
    }
}
