using ZstdSharp;
using ZstdSharp.Unsafe;

namespace Korvo.Packages.Layout;

/// <summary>
/// Compresses the entries of a bundle: at one level, with the package's dictionary when it has one,
/// keeping an entry as it is when that is not smaller. An entry longer than the level's own window gets
/// one that spans it and long-distance matching, so a large file loses none of its far repeats.
/// </summary>
internal sealed class EntryEncoder(BundleCompression compression, BundleDictionary? dictionary) : IDisposable
{
    // Level 19's window; below it zstd's own choice already spans the entry.
    private const int LongEntryBytes = 8 << 20;
    // The largest window a zstd decoder accepts without being told to.
    private const int LongWindowLog = 27;

    private Compressor? _short;
    private Compressor? _long;

    public (EntryEncoding Encoding, byte[] Data) Encode(byte[] plain)
    {
        if (!compression.Compresses || plain.Length == 0) return (EntryEncoding.Stored, plain);
        var compressor = plain.Length > LongEntryBytes ? _long ??= Create(longWindow: true) : _short ??= Create(longWindow: false);
        byte[] packed = compressor.Wrap(plain).ToArray();
        if (packed.Length >= plain.Length) return (EntryEncoding.Stored, plain);
        return (dictionary == null ? EntryEncoding.Zstd : EntryEncoding.ZstdWithDictionary, packed);
    }

    private Compressor Create(bool longWindow)
    {
        var compressor = new Compressor(compression.ZstdLevel);
        if (longWindow)
        {
            compressor.SetParameter(ZSTD_cParameter.ZSTD_c_windowLog, LongWindowLog);
            compressor.SetParameter(ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1);
        }
        if (dictionary != null) compressor.LoadDictionary(dictionary.Bytes);
        return compressor;
    }

    public void Dispose()
    {
        _short?.Dispose();
        _long?.Dispose();
    }
}
