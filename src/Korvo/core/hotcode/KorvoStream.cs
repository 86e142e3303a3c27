/*
 * Serves an encrypted image as plain bytes on demand, so the stream itself holds no decrypted copy
 * of the whole. The constructor settles the key, masks it and copies the cipher bytes to native
 * memory. Read clamps a request to what is left, unmasks the key, lets GetBytesAt decrypt into the
 * caller's span, masks the key again and advances the position. Read and Dispose share one lock,
 * which keeps the native buffer allocated while a read uses it. Seek and Position just move the
 * cursor and touch no data.
 */
using System.Security.Cryptography;
using System.Text;
using Korvo.Engine;

namespace Korvo.Core;

/// <summary>
/// Read-only, seekable stream over an AES image (codebook mode) kept in native memory.
/// Each read decrypts only the 16-byte blocks that cover the requested range; padding is not
/// removed, so <see cref="Length"/> is the encrypted length. The key is masked at rest and
/// unmasked only while a read runs. One reader at a time; disposal waits for a running read.
/// </summary>
public sealed unsafe class KorvoStream : Stream
{
    public const int MemStreamMaxLength = int.MaxValue;

    private const int BlockSize = 16;

    private byte* _buffer;
    private int _position;
    private readonly int _length;
    private readonly byte[] _key;
    private bool _isOpen;
    private readonly Lock _gate = new();

    /// <summary>
    /// Copies <paramref name="buffer"/> into native memory. A <paramref name="key"/> of fewer than 16
    /// characters gives way to the bootstrap's key, then to the configured default key.
    /// </summary>
    public KorvoStream(byte[] buffer, string key)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(key);
        // Whether the bytes form a usable AES key is not checked here; a cipher that cannot be
        // created shows up as an exception in the first encrypted read.
        _key = Encoding.UTF8.GetBytes(ChooseKey(key));
        Xor();
        // At least one byte is requested, so an empty image also gets a block to own and free; its
        // length stays 0 and reads return 0.
        _buffer = (byte*)NativeHeap.Allocate((nuint)Math.Max(buffer.Length, 1), 1);
        buffer.CopyTo(new Span<byte>(_buffer, buffer.Length));
        _position = 0;
        _length = buffer.Length;
        _isOpen = true;
    }

    /// <summary>Whether reads decrypt (true) or return the stored cipher bytes.</summary>
    public bool Encrypted { get; set; } = true;

    public override bool CanRead => _isOpen;
    public override bool CanSeek => _isOpen;
    public override bool CanWrite => false;

    public int Capacity
    {
        get
        {
            LogIfClosed();
            return _length;
        }
    }

    public override long Length
    {
        get
        {
            LogIfClosed();
            return _length;
        }
    }

    public override long Position
    {
        get
        {
            LogIfClosed();
            return _position;
        }
        set
        {
            if (value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), "value < 0 is invalid");
            LogIfClosed();
            // The bound is the int range of the cursor, not the image length: a position past the
            // end is accepted, and the next read returns 0.
            if (value > MemStreamMaxLength)
                throw new ArgumentOutOfRangeException(nameof(value), "value > stream length is invalid");
            _position = (int)value;
        }
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        LogIfClosed();
        if (offset > MemStreamMaxLength)
            throw new ArgumentOutOfRangeException(nameof(offset), "offset > stream length is invalid");
        int position;
        switch (origin)
        {
            case SeekOrigin.Begin:
                position = unchecked((int)offset);
                // The long is tested as well as the cast value, because the cast drops the high
                // bits: an offset of -4294967296 becomes 0 and would pass as the start.
                if (offset < 0 || position < 0)
                    throw new IOException("offset < 0 from the beginning of stream is invalid");
                break;
            case SeekOrigin.Current:
            case SeekOrigin.End:
                var basis = origin == SeekOrigin.Current ? _position : _length;
                position = unchecked(basis + (int)offset);
                // The int test catches a sum that wraps, such as 10 + 2147483647; the long sum
                // catches a far negative offset whose cast looks harmless. From position 10, an
                // offset of -20 gives -10 and throws.
                if (position < 0 || basis + offset < 0)
                    throw new IOException("offset is before the stream which is invalid");
                break;
            default:
                throw new ArgumentException("invalid seek origin");
        }
        _position = position;
        return _position;
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        return Read(buffer.AsSpan(offset, count));
    }

    public override int Read(Span<byte> buffer)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(!_isOpen, this);
            // With length 100 and position 90, a request for 32 bytes gives 10; at position 120
            // the result is -20, which is reported below as the end of the stream.
            var count = (int)Math.Min((long)_length - _position, buffer.Length);
            if (count <= 0)
                return 0;
            var destination = buffer[..count];
            if (Encrypted)
            {
                // Xor is its own inverse, so this call unmasks the key and the one in the finally
                // block masks it again. The two must stay paired even when decryption throws, or
                // the next read would work with a wrong key.
                Xor();
                try
                {
                    GetBytesAt(_position, count, destination);
                }
                catch (Exception e)
                {
                    Log.PrintError(e);
                    throw;
                }
                finally
                {
                    Xor();
                }
            }
            else
            {
                new ReadOnlySpan<byte>(_buffer + _position, count).CopyTo(destination);
            }
            // Reached only after success, so a read that threw leaves the position where it was,
            // though part of the destination may already be filled.
            _position += count;
            return count;
        }
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotImplementedException();

    public override void Write(byte[] buffer, int offset, int count)
        => throw new NotSupportedException("KorvoStream does not support write method!");

    protected override void Dispose(bool disposing)
    {
        try
        {
            if (disposing)
            {
                lock (_gate)
                {
                    // Cleared under the lock, so a read that was waiting for it finds the stream
                    // closed and throws instead of using the freed buffer and the zeroed key.
                    _isOpen = false;
                    CryptographicOperations.ZeroMemory(_key);
                    // The null test together with the reset below lets a second Dispose pass
                    // without freeing twice.
                    if (_buffer != null)
                        NativeHeap.Free(_buffer);
                    _buffer = null;
                }
            }
        }
        finally
        {
            base.Dispose(disposing);
        }
    }

    // Masks and unmasks alike: byte i is xor-ed with the low 8 bits of i.
    private void Xor()
    {
        for (var i = 0; i < _key.Length; i++)
            _key[i] ^= (byte)i;
    }

    // Decrypts the blocks covering [start, start + length) straight into the destination; only a
    // partial first or last block goes through a 16-byte scratch block. The key must be unmasked.
    private void GetBytesAt(int start, int length, Span<byte> destination)
    {
        using var aes = CryptoMgr.CreateEcbCipher(_key)
            ?? throw new CryptographicException("KorvoStream: the key is not a valid AES key");
        Span<byte> block = stackalloc byte[BlockSize];
        var position = start;
        var end = start + length;
        try
        {
            // Rounds down to a block start. For start 10 and length 40, head is 0 and 6 bytes are
            // taken, then 32 bytes are decrypted as whole blocks from 16, and the last 2 come from
            // the block at 48. For start 20 and length 5, this first step already delivers
            // everything.
            var head = position & ~(BlockSize - 1);
            if (head != position || end - position < BlockSize)
            {
                DecryptBlock(aes, head, block);
                var take = Math.Min(head + BlockSize, end) - position;
                block.Slice(position - head, take).CopyTo(destination);
                position += take;
            }
            var whole = (end - position) & ~(BlockSize - 1);
            if (whole > 0)
            {
                // Codebook blocks do not depend on each other, so decryption can begin at any
                // block boundary; position is a multiple of 16 here because the head step consumed
                // any unaligned start.
                aes.DecryptEcb(Image(position, whole), destination.Slice(position - start, whole), PaddingMode.None);
                position += whole;
            }
            if (position < end)
            {
                DecryptBlock(aes, position, block);
                block[..(end - position)].CopyTo(destination[(position - start)..]);
            }
        }
        finally
        {
            // Wipes the plain bytes left in the scratch block, also after an exception.
            CryptographicOperations.ZeroMemory(block);
        }
    }

    private void DecryptBlock(Aes aes, int blockStart, Span<byte> block)
    {
        // A partial read still needs its full block. In a 40-byte image the block at 32 would end
        // at 48, so it throws rather than read past the native buffer.
        if (blockStart + BlockSize > _length)
            throw new CryptographicException($"KorvoStream: the image ends inside the block at {blockStart}; its length {_length} is not a whole number of blocks");
        aes.DecryptEcb(Image(blockStart, BlockSize), block, PaddingMode.None);
    }

    /// <summary>
    /// The pointer carries no bounds, so callers must keep the range inside the image and hold the
    /// lock while they use the span.
    /// </summary>
    private ReadOnlySpan<byte> Image(int start, int length) => new(_buffer + start, length);

    private void LogIfClosed()
    {
        // Logs without throwing: on a closed stream, Length, Position and Seek still answer, while
        // Read throws.
        if (!_isOpen)
            Log.PrintError("stream is closed");
    }

    private static string ChooseKey(string key)
    {
        if (key.Length >= 16)
            return key;
        // A destroyed bootstrap component is passed over, as is one whose key is null or too
        // short.
        if (InitKorvo.Instance is { IsDestroyed: false, key: { Length: >= 16 } bootstrapKey })
            return bootstrapKey;
        return HotCodeSettings.Current.streamDefaultKey is { Length: >= 16 } fallback
            ? fallback
            : throw new InvalidOperationException(
                $"KorvoStream: the key has fewer than 16 characters and no default key of 16 or more characters is configured (setting streamDefaultKey, or {HotCodeSettings.StreamDefaultKeyVariable})");
    }
}
