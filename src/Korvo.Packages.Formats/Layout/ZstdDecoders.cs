using System.Collections.Concurrent;
using ZstdSharp;
using ZstdSharp.Unsafe;

namespace Korvo.Packages.Layout;

/// <summary>
/// Decodes whole zstd frames in one call, with one dictionary or none: through the platform's libzstd where
/// it has one (<see cref="NativeZstd"/>), else through the managed port. Decoding contexts are kept and lent
/// out, one per reading thread at a time; a managed one holds its own copy of the dictionary, a native one
/// shares the dictionary digested once.
/// </summary>
internal sealed class ZstdDecoders(byte[]? dictionary, bool native)
{
    public static readonly ZstdDecoders Plain = new(null);

    private readonly ConcurrentBag<Decompressor> _managed = [];
    private readonly ConcurrentBag<NativeZstd.Handle> _native = [];
    private readonly Lazy<NativeZstd.Handle?> _nativeDictionary =
        new(() => native && dictionary != null ? NativeZstd.CreateDictionary(dictionary) : null);

    public ZstdDecoders(byte[]? dictionary)
        : this(dictionary, NativeZstd.Available)
    {
    }

    /// <summary>Fills <paramref name="into"/> exactly from one frame; anything else is a damaged entry, named by <paramref name="what"/>.</summary>
    public void Decode(ReadOnlySpan<byte> frame, Span<byte> into, string what)
    {
        string? fault = native ? DecodeNative(frame, into, what) : DecodeManaged(frame, into, what);
        if (fault != null) throw new InvalidDataException(fault);
    }

    private string? DecodeNative(ReadOnlySpan<byte> frame, Span<byte> into, string what)
    {
        if (!_native.TryTake(out var decoder)) decoder = NativeZstd.CreateDecoder();
        // A failed call leaves nothing behind: zstd resets a context at the start of every frame.
        int? written = NativeZstd.Decode(decoder, _nativeDictionary.Value, frame, into, out string? damage);
        _native.Add(decoder);
        return written is { } n ? Shortfall(what, n, into.Length)
            : damage == null ? Overflow(what, into.Length)
            : $"{what} is damaged: {damage}";
    }

    private string? DecodeManaged(ReadOnlySpan<byte> frame, Span<byte> into, string what)
    {
        if (!_managed.TryTake(out var decoder))
        {
            decoder = new Decompressor();
            if (dictionary != null) decoder.LoadDictionary(dictionary);
        }
        int written;
        try
        {
            written = decoder.Unwrap(frame, into);
        }
        catch (ZstdException z)
        {
            decoder.Dispose();
            return z.Code == ZSTD_ErrorCode.ZSTD_error_dstSize_tooSmall ? Overflow(what, into.Length) : $"{what} is damaged: {z.Message}";
        }
        _managed.Add(decoder);
        return Shortfall(what, written, into.Length);
    }

    // One wording whichever decoder runs, so a fault reads the same on every machine.
    private static string Overflow(string what, int declared) => $"{what} decodes to more than its declared {declared} bytes";

    private static string? Shortfall(string what, int written, int declared) =>
        written == declared ? null : $"{what} decodes to fewer than its declared {declared} bytes";
}
