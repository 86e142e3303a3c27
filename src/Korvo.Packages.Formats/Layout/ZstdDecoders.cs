using System.Collections.Concurrent;
using ZstdSharp;
using ZstdSharp.Unsafe;

namespace Korvo.Packages.Layout;

/// <summary>
/// Decodes whole zstd frames in one call, with one dictionary or none. A decoder with the dictionary
/// loaded costs a copy of it, so decoders are kept and lent out, one per reading thread at a time.
/// </summary>
internal sealed class ZstdDecoders(byte[]? dictionary)
{
    public static readonly ZstdDecoders Plain = new(null);

    private readonly ConcurrentBag<Decompressor> _idle = [];

    /// <summary>Fills <paramref name="into"/> exactly from one frame; anything else is a damaged entry, named by <paramref name="what"/>.</summary>
    public void Decode(ReadOnlySpan<byte> frame, Span<byte> into, string what)
    {
        if (!_idle.TryTake(out var decoder))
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
            // A failed call leaves the decoder in no known state; it is not lent again.
            decoder.Dispose();
            throw new InvalidDataException(z.Code == ZSTD_ErrorCode.ZSTD_error_dstSize_tooSmall
                ? $"{what} decodes to more than its declared {into.Length} bytes"
                : $"{what} is damaged: {z.Message}");
        }
        _idle.Add(decoder);
        if (written != into.Length) throw new InvalidDataException($"{what} decodes to fewer than its declared {into.Length} bytes");
    }
}
