/*
 * Reads a region in order through positioned file reads: both Read overloads end in the span one,
 * which alone advances the position, and disposing the stream leaves the handle open for its
 * owner.
 */
using Microsoft.Win32.SafeHandles;

namespace Korvo.Packages.Layout;

/// <summary>A read-only window onto part of an open file, so a decoder can stream one entry without copying it first.</summary>
internal sealed class FileRegionStream(SafeFileHandle file, long offset, long length) : Stream
{
    /// <summary>
    /// Counted from the region's start, so the place in the file is offset plus this.
    /// </summary>
    private long _position;

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => length;

    public override long Position
    {
        get => _position;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        // Taking the minimum as a long keeps the cast in range; with length 100, position 90 and a
        // 64-byte buffer, want is 10.
        int want = (int)Math.Min(buffer.Length, length - _position);
        if (want <= 0) return 0;
        int n = RandomAccess.Read(file, buffer[..want], offset + _position);
        // Advances by what arrived, since a read may return fewer bytes than asked.
        _position += n;
        return n;
    }

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
