using System.Buffers;
using System.Runtime.InteropServices;

namespace Korvo.Packages.Fetch;

/// <summary>
/// The bytes of one large reply (a manifest) outside the GC heap, given back the moment it is disposed. A
/// manifest of many files is needed only while it is checked, read and saved; an array of that size would stay
/// committed on the large-object heap until a full collection, which a download does not cause.
/// </summary>
internal sealed unsafe class NativeBuffer : MemoryManager<byte>
{
    private readonly int _length;
    private byte* _data;

    public NativeBuffer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        _length = length;
        _data = (byte*)NativeMemory.Alloc((nuint)Math.Max(length, 1));
    }

    public override Span<byte> GetSpan()
    {
        ObjectDisposedException.ThrowIf(_data == null, this);
        return new Span<byte>(_data, _length);
    }

    // Native memory does not move, so pinning has nothing to do.
    public override MemoryHandle Pin(int elementIndex = 0)
    {
        ObjectDisposedException.ThrowIf(_data == null, this);
        return new MemoryHandle(_data + elementIndex);
    }

    public override void Unpin()
    {
    }

    protected override void Dispose(bool disposing)
    {
        NativeMemory.Free(_data);
        _data = null;
    }
}
