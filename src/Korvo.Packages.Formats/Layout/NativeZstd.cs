using System.Runtime.InteropServices;

namespace Korvo.Packages.Layout;

/// <summary>
/// zstd's one-call frame decoder from the platform's own libzstd ("libzstd.so.1", which every Linux desktop
/// carries), which decodes at zstd's own speed from the first frame of a fresh process, where the managed port
/// still runs code compiled for no particular processor. <see cref="Available"/> is false where the platform
/// ships none; the managed decoder then does the work. The only pointer code of the formats besides the trainer
/// and the patches' reference prefix.
/// </summary>
internal static unsafe partial class NativeZstd
{
    private const string Library = "libzstd.so.1";
    private const nuint DestinationTooSmall = 70;

    public static bool Available { get; } = NativeLibrary.TryLoad(Library, typeof(NativeZstd).Assembly, null, out _);

    /// <summary>A decoding context: one frame at a time, reused.</summary>
    public static Handle CreateDecoder()
    {
        var decoder = new Handle(ZSTD_createDCtx(), &ZSTD_freeDCtx);
        return decoder.IsInvalid ? throw new InvalidOperationException("zstd could not make a decoder") : decoder;
    }

    /// <summary>A dictionary digested once for decoding, shared by every context.</summary>
    public static Handle CreateDictionary(byte[] bytes)
    {
        Handle dictionary;
        fixed (byte* d = bytes) dictionary = new Handle(ZSTD_createDDict(d, (nuint)bytes.Length), &ZSTD_freeDDict);
        return dictionary.IsInvalid ? throw new InvalidDataException("zstd refused the dictionary") : dictionary;
    }

    /// <summary>
    /// Decodes one frame into <paramref name="into"/>: the bytes written, or null where zstd refused it, with
    /// <paramref name="damage"/> naming why (null: the frame holds more than fits).
    /// </summary>
    public static int? Decode(Handle decoder, Handle? dictionary, ReadOnlySpan<byte> frame, Span<byte> into, out string? damage)
    {
        nuint written;
        fixed (byte* src = frame)
        fixed (byte* dst = into)
        {
            written = dictionary == null
                ? ZSTD_decompressDCtx(decoder.Value, dst, (nuint)into.Length, src, (nuint)frame.Length)
                : ZSTD_decompress_usingDDict(decoder.Value, dst, (nuint)into.Length, src, (nuint)frame.Length, dictionary.Value);
        }
        damage = null;
        if (ZSTD_isError(written) == 0) return (int)written;
        if (ZSTD_getErrorCode(written) != DestinationTooSmall) damage = Marshal.PtrToStringUTF8(ZSTD_getErrorName(written));
        return null;
    }

    /// <summary>A context or a digested dictionary of libzstd, freed by its own call.</summary>
    public sealed class Handle : SafeHandle
    {
        private readonly delegate* managed<nint, nuint> _free;

        internal Handle(nint value, delegate* managed<nint, nuint> free)
            : base(0, ownsHandle: true)
        {
            SetHandle(value);
            _free = free;
        }

        public override bool IsInvalid => handle == 0;

        public nint Value => handle;

        protected override bool ReleaseHandle()
        {
            _free(handle);
            return true;
        }
    }

    [LibraryImport(Library)]
    private static partial nint ZSTD_createDCtx();

    [LibraryImport(Library)]
    private static partial nuint ZSTD_freeDCtx(nint dctx);

    [LibraryImport(Library)]
    private static partial nint ZSTD_createDDict(byte* dictionary, nuint size);

    [LibraryImport(Library)]
    private static partial nuint ZSTD_freeDDict(nint ddict);

    [LibraryImport(Library)]
    private static partial nuint ZSTD_decompressDCtx(nint dctx, byte* dst, nuint dstCapacity, byte* src, nuint srcSize);

    [LibraryImport(Library)]
    private static partial nuint ZSTD_decompress_usingDDict(nint dctx, byte* dst, nuint dstCapacity, byte* src, nuint srcSize, nint ddict);

    [LibraryImport(Library)]
    private static partial uint ZSTD_isError(nuint code);

    [LibraryImport(Library)]
    private static partial nuint ZSTD_getErrorCode(nuint code);

    [LibraryImport(Library)]
    private static partial nint ZSTD_getErrorName(nuint code);
}
