using ZstdSharp;
using ZstdSharp.Unsafe;
using static ZstdSharp.Unsafe.Methods;

namespace Korvo.Packages.Layout;

/// <summary>
/// zstd with a reference prefix: the earlier bytes act as if they came just before the frame, so
/// long-distance matching finds everything the new bytes share with them. The only pointer code
/// in the packages; both sides need the window to span prefix and frame.
/// </summary>
internal static unsafe class ZstdPrefix
{
    private const int BufferSize = 128 * 1024;
    private const int MaxWindowLog = 31;

    /// <summary>The window log that lets the frame reach the start of the prefix; null when they are too large for zstd.</summary>
    public static int? WindowLog(long prefixLength, long frameLength)
    {
        int log = Math.Max(10, (int)Math.Ceiling(Math.Log2(Math.Max(1, prefixLength + frameLength))));
        return log <= MaxWindowLog ? log : null;
    }

    public static byte[] Compress(byte[] prefix, byte[] source, int level, int windowLog)
    {
        var cctx = ZSTD_createCCtx();
        try
        {
            Ensure(ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_compressionLevel, level));
            Ensure(ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_windowLog, windowLog));
            Ensure(ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1));
            var output = new byte[checked((int)ZSTD_compressBound((nuint)source.Length))];
            fixed (byte* p = prefix)
            fixed (byte* s = source)
            fixed (byte* o = output)
            {
                Ensure(ZSTD_CCtx_refPrefix(cctx, p, (nuint)prefix.Length));
                int n = (int)Ensure(ZSTD_compress2(cctx, o, (nuint)output.Length, s, (nuint)source.Length));
                return output[..n];
            }
        }
        finally
        {
            ZSTD_freeCCtx(cctx);
        }
    }

    /// <summary>
    /// Decodes one frame from <paramref name="input"/> into <paramref name="output"/>, streaming;
    /// refuses more than <paramref name="maxOutput"/> bytes, a cut frame and bytes after it.
    /// </summary>
    public static void Decompress(byte[] prefix, Stream input, Stream output, long maxOutput, int windowLog)
    {
        var dctx = ZSTD_createDCtx();
        var inBytes = new byte[BufferSize];
        var outBytes = new byte[BufferSize];
        try
        {
            Ensure(ZSTD_DCtx_setParameter(dctx, ZSTD_dParameter.ZSTD_d_windowLogMax, windowLog));
            fixed (byte* p = prefix)
            fixed (byte* inPtr = inBytes)
            fixed (byte* outPtr = outBytes)
            {
                Ensure(ZSTD_DCtx_refPrefix(dctx, p, (nuint)prefix.Length));
                var inBuf = new ZSTD_inBuffer_s { src = inPtr, size = 0, pos = 0 };
                long written = 0;
                bool ended = false;
                while (!ended)
                {
                    int n = input.Read(inBytes);
                    if (n == 0) throw new InvalidDataException("patch is cut short");
                    inBuf.size = (nuint)n;
                    inBuf.pos = 0;
                    ZSTD_outBuffer_s outBuf;
                    do
                    {
                        outBuf = new ZSTD_outBuffer_s { dst = outPtr, size = BufferSize, pos = 0 };
                        ended = Ensure(ZSTD_decompressStream(dctx, &outBuf, &inBuf)) == 0;
                        written += (long)outBuf.pos;
                        if (written > maxOutput) throw new InvalidDataException($"patch gives more than the {maxOutput} bytes of its bundle");
                        output.Write(outBytes, 0, (int)outBuf.pos);
                    }
                    while (!ended && (inBuf.pos < inBuf.size || outBuf.pos == outBuf.size));
                }
                if (inBuf.pos < inBuf.size || input.Read(inBytes, 0, 1) > 0) throw new InvalidDataException("patch holds bytes after its frame");
            }
        }
        finally
        {
            ZSTD_freeDCtx(dctx);
        }
    }

    private static nuint Ensure(nuint code)
    {
        try
        {
            return ThrowHelper.EnsureZstdSuccess(code);
        }
        catch (ZstdException e)
        {
            throw new InvalidDataException("zstd: " + e.Message, e);
        }
    }
}
