/*
 * Opens a bundle, loads its index into memory once, then serves entry bytes by positioned reads.
 * The constructor checks the whole index before it returns, so a reader in hand holds only ranges
 * that lay inside the file when it was opened. Reads pass their own offset and share no file
 * position. The handle stays open until Dispose.
 */
using System.Buffers.Binary;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Korvo.Packages.Layout;

/// <summary>Reads entries of one bundle file (format in <see cref="BundleFormat"/>) by location.</summary>
public sealed class BundleReader : IDisposable
{
    private readonly SafeFileHandle _file;
    private readonly Dictionary<string, (long Offset, long Length)> _entries = new(StringComparer.Ordinal);

    public BundleReader(string path)
    {
        _file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // A constructor that throws leaves its caller nothing to dispose, so the handle is closed
        // here before the error goes on.
        try
        {
            ReadIndex(path);
        }
        catch
        {
            _file.Dispose();
            throw;
        }
    }

    public IReadOnlyCollection<string> Locations => _entries.Keys;

    public bool Contains(string location) => _entries.ContainsKey(location);

    public byte[] Read(string location)
    {
        if (!_entries.TryGetValue(location, out var e)) throw new KeyNotFoundException($"bundle has no entry '{location}'");
        var data = new byte[e.Length];
        if (!TryReadAt(data, e.Offset)) throw new InvalidDataException($"bundle entry '{location}' is cut short");
        return data;
    }

    public void Dispose() => _file.Dispose();

    private void ReadIndex(string path)
    {
        long fileLength = RandomAccess.GetLength(_file);
        long pos = 0;
        Span<byte> head = stackalloc byte[8];
        ReadExactly(head, ref pos);
        if (!head[..4].SequenceEqual(BundleFormat.Magic)) throw new InvalidDataException($"'{path}' is not a bundle");
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(head[4..]);
        if (count > BundleFormat.MaxEntries) throw new InvalidDataException($"'{path}' claims {count} entries");
        Span<byte> fixedPart = stackalloc byte[16];
        for (uint i = 0; i < count; i++)
        {
            // The count is already copied out, so the first two bytes of the head are reused for
            // the name length. A five-byte name makes an index entry of 2 + 5 + 16 = 23 bytes.
            ReadExactly(head[..2], ref pos);
            var nameBytes = new byte[BinaryPrimitives.ReadUInt16LittleEndian(head)];
            ReadExactly(nameBytes, ref pos);
            ReadExactly(fixedPart, ref pos);
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(fixedPart);
            ulong length = BinaryPrimitives.ReadUInt64LittleEndian(fixedPart[8..]);
            // Testing the offset first keeps the unsigned subtraction from wrapping, and passing
            // both tests makes the casts to long lossless. In a 100-byte file, offset 90 allows
            // length 10 and refuses 11.
            if (offset > (ulong)fileLength || length > (ulong)fileLength - offset)
                throw new InvalidDataException($"'{path}' has an entry outside the file");
            string location = Encoding.UTF8.GetString(nameBytes);
            SafeNames.RequireRelativePath(location, "bundle entry");
            if (!_entries.TryAdd(location, ((long)offset, (long)length)))
                throw new InvalidDataException($"'{path}' lists '{location}' twice");
        }
    }

    private void ReadExactly(Span<byte> into, ref long pos)
    {
        if (!TryReadAt(into, pos)) throw new InvalidDataException("bundle header is cut short");
        pos += into.Length;
    }

    /// <summary>Fills <paramref name="into"/> from <paramref name="offset"/>; false when the file ends first.</summary>
    private bool TryReadAt(Span<byte> into, long offset)
    {
        // One read may return fewer bytes than asked, so this goes on until the span is full. An
        // empty span succeeds without a read.
        for (int done = 0; done < into.Length;)
        {
            int n = RandomAccess.Read(_file, into[done..], offset + done);
            if (n == 0) return false;
            done += n;
        }
        return true;
    }
}
