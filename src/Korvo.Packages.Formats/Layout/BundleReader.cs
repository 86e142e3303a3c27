/*
 * Opens a bundle file, loads its whole index into memory and then returns the plain bytes of
 * entries on request. The constructor reads and checks the header and index first, then settles
 * the dictionary, because that step needs both the hash and the encodings just read. Read relies
 * on those checks: its casts and buffer sizes are taken from the index without being tested again.
 * The file handle stays open until Dispose, and each read passes its own offset, so there is no
 * shared file position.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Korvo.Packages.Layout;

/// <summary>
/// Reads entries of one bundle file (format in <see cref="BundleFormat"/>) by location. A bundle whose
/// header names a dictionary opens only with that dictionary.
/// </summary>
public sealed class BundleReader : IDisposable
{
    private readonly SafeFileHandle _file;
    /// <summary>
    /// Filled only while the constructor runs; ordinal comparison makes locations case-sensitive.
    /// </summary>
    private readonly Dictionary<string, BundleEntry> _entries = new(StringComparer.Ordinal);
    private readonly BundleDictionary? _dictionary;
    /// <summary>
    /// The raw hash from the header; 32 zero bytes mean that the bundle names no dictionary.
    /// </summary>
    private readonly byte[] _dictionarySha256 = new byte[32];

    public BundleReader(string path, BundleDictionary? dictionary = null)
    {
        _file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            ReadIndex(path);
            _dictionary = RequireDictionary(path, dictionary);
        }
        catch
        {
            // A constructor that throws leaves the caller nothing to dispose, so the handle must
            // be closed here or the file would stay open.
            _file.Dispose();
            throw;
        }
    }

    public IReadOnlyCollection<string> Locations => _entries.Keys;

    public bool Contains(string location) => _entries.ContainsKey(location);

    public BundleEntry Entry(string location) =>
        _entries.TryGetValue(location, out var e) ? e : throw new KeyNotFoundException($"bundle has no entry '{location}'");

    /// <summary>The plain bytes of an entry; a compressed one is decoded in one call, never past its declared length.</summary>
    public byte[] Read(string location)
    {
        var e = Entry(location);
        // Every byte is written before the array is handed out, so it need not be cleared first.
        var data = GC.AllocateUninitializedArray<byte>((int)e.PlainLength);
        if (e.Encoding == EntryEncoding.Stored)
        {
            if (!TryReadAt(data, e.Offset)) throw new InvalidDataException($"bundle entry '{location}' is cut short");
            return data;
        }
        // Rent may return a longer array than asked for, so the read and the decode both slice it
        // to StoredLength; without the slice, leftover bytes would be taken for part of the frame.
        var frame = ArrayPool<byte>.Shared.Rent((int)e.StoredLength);
        try
        {
            if (!TryReadAt(frame.AsSpan(0, (int)e.StoredLength), e.Offset)) throw new InvalidDataException($"bundle entry '{location}' is cut short");
            // The dictionary cannot be null in the first case: RequireDictionary refuses a bundle
            // that has such an entry but names no dictionary.
            var decoders = e.Encoding == EntryEncoding.ZstdWithDictionary ? _dictionary!.Decoders : ZstdDecoders.Plain;
            decoders.Decode(frame.AsSpan(0, (int)e.StoredLength), data, $"bundle entry '{location}'");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(frame);
        }
        return data;
    }

    public void Dispose() => _file.Dispose();

    /// <summary>
    /// Walks the index front to back with pos as the cursor: 8 bytes of magic and count, then 32 of
    /// hash, so the first entry starts at 40. The format is checked before anything else is
    /// interpreted, and the count before the loop. A duplicate location fails the whole bundle
    /// instead of replacing the earlier entry.
    /// </summary>
    private void ReadIndex(string path)
    {
        long fileLength = RandomAccess.GetLength(_file);
        long pos = 0;
        Span<byte> head = stackalloc byte[8];
        ReadExactly(head, ref pos);
        RequireKnownFormat(head[..4], path);
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(head[4..]);
        ReadExactly(_dictionarySha256, ref pos);
        if (count > BundleFormat.MaxEntries) throw new InvalidDataException($"'{path}' claims {count} entries");
        // The name's 2-byte length is left out because the name lies between it and the other
        // fields. The remaining 25 bytes are the encoding at 0, the offset at 1, the stored length
        // at 9 and the plain length at 17, which is how CheckEntry slices them.
        Span<byte> fixedPart = stackalloc byte[BundleFormat.FixedIndexBytes - 2];
        for (uint i = 0; i < count; i++)
        {
            ReadExactly(head[..2], ref pos);
            var nameBytes = new byte[BinaryPrimitives.ReadUInt16LittleEndian(head)];
            ReadExactly(nameBytes, ref pos);
            ReadExactly(fixedPart, ref pos);
            string location = Encoding.UTF8.GetString(nameBytes);
            SafeNames.RequireRelativePath(location, "bundle entry");
            var entry = CheckEntry(path, location, fixedPart, fileLength);
            if (!_entries.TryAdd(location, entry)) throw new InvalidDataException($"'{path}' lists '{location}' twice");
        }
    }

    /// <summary>The dictionary the header names, which must be the one given; null for a bundle without one.</summary>
    private BundleDictionary? RequireDictionary(string path, BundleDictionary? given)
    {
        // With no dictionary named, a given one is ignored rather than refused, so a caller may
        // pass the package's dictionary for every bundle.
        if (!_dictionarySha256.AsSpan().ContainsAnyExcept((byte)0))
        {
            if (_entries.Values.Any(e => e.Encoding == EntryEncoding.ZstdWithDictionary))
                throw new InvalidDataException($"'{path}' has entries made with a dictionary but names none");
            return null;
        }
        string wanted = Convert.ToHexStringLower(_dictionarySha256);
        // Both sides are lowercase hex, so plain string equality is enough; a null dictionary
        // compares unequal and falls to the error.
        if (given?.Sha256 == wanted) return given;
        throw new InvalidDataException($"'{path}' needs the dictionary {BundleDictionary.FileNameOf(wanted)}"
            + (given == null ? "" : $", not {given.FileName}"));
    }

    private static void RequireKnownFormat(ReadOnlySpan<byte> magic, string path)
    {
        if (magic.SequenceEqual(BundleFormat.Magic)) return;
        if (magic[..3].SequenceEqual("KVB"u8))
            throw new InvalidDataException($"'{path}' is bundle format {Encoding.ASCII.GetString(magic)}, which this client does not read (it reads {Encoding.ASCII.GetString(BundleFormat.Magic)})");
        throw new InvalidDataException($"'{path}' is not a bundle");
    }

    private static BundleEntry CheckEntry(string path, string location, ReadOnlySpan<byte> fields, long fileLength)
    {
        byte encoding = fields[0];
        ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(fields[1..]);
        ulong stored = BinaryPrimitives.ReadUInt64LittleEndian(fields[9..]);
        ulong plain = BinaryPrimitives.ReadUInt64LittleEndian(fields[17..]);
        // Subtracting avoids the wrap that offset + stored could cause with huge values, and the
        // first test keeps the subtraction from going below zero. In a 100-byte file, offset 90
        // with 20 stored bytes fails because 20 > 10.
        if (offset > (ulong)fileLength || stored > (ulong)fileLength - offset)
            throw new InvalidDataException($"'{path}' has an entry outside the file ('{location}')");
        // This bound is what lets Read cast PlainLength to int and allocate it as one array.
        if (plain > (ulong)Array.MaxLength) throw new InvalidDataException($"'{path}' declares {plain} bytes for '{location}'");
        // The guarded cases must come before the accepting one, since the first match wins. For
        // example, a zstd entry with 10 stored bytes may declare at most 10 * 32768 = 327680 plain
        // bytes. A stored entry needs no size case of its own: its length equals the plain length,
        // already bounded above.
        switch ((EntryEncoding)encoding)
        {
            case EntryEncoding.Stored when stored != plain:
                throw new InvalidDataException($"'{path}' stores '{location}' as is but gives two lengths");
            case EntryEncoding.Zstd or EntryEncoding.ZstdWithDictionary when plain > stored * (ulong)BundleFormat.MaxZstdExpansion:
                throw new InvalidDataException($"'{path}' declares more plain bytes for '{location}' than zstd can make of {stored}");
            case EntryEncoding.Zstd or EntryEncoding.ZstdWithDictionary when stored > int.MaxValue:
                throw new InvalidDataException($"'{path}' stores {stored} bytes for '{location}'");
            case EntryEncoding.Stored or EntryEncoding.Zstd or EntryEncoding.ZstdWithDictionary:
                return new BundleEntry((EntryEncoding)encoding, (long)offset, (long)stored, (long)plain);
            default:
                throw new InvalidDataException($"'{path}' keeps '{location}' in the unknown encoding {encoding}");
        }
    }

    /// <summary>
    /// Advances pos only after a full read; a file that ends early throws.
    /// </summary>
    private void ReadExactly(Span<byte> into, ref long pos)
    {
        if (!TryReadAt(into, pos)) throw new InvalidDataException("bundle header is cut short");
        pos += into.Length;
    }

    /// <summary>Fills <paramref name="into"/> from <paramref name="offset"/>; false when the file ends first.</summary>
    private bool TryReadAt(Span<byte> into, long offset)
    {
        // One read may return fewer bytes than asked for, so it repeats from where the last one
        // stopped; 0 means the end of the file. An empty span succeeds without touching the file,
        // which is how a zero-length entry is read.
        for (int done = 0; done < into.Length;)
        {
            int n = RandomAccess.Read(_file, into[done..], offset + done);
            if (n == 0) return false;
            done += n;
        }
        return true;
    }
}
