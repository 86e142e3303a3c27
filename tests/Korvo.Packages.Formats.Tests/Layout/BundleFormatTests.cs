/*
 * Checks the bundle container from both ends: BundleFormat.Write builds bundles in memory, Save
 * puts them in a temporary folder and BundleReader opens them. The refusal tests take good bytes,
 * overwrite chosen fields and expect an exception. Those edits find their place through the offset
 * constants, which follow from the paths in Entries and the order of the index, so paths,
 * constants and damage cases must change together. Faults in the header or index surface when the
 * reader is constructed; a damaged frame, or one that decodes to another length than declared,
 * surfaces at Read.
 */
using System.Buffers.Binary;
using System.Text;
using Korvo.Packages.Layout;

namespace Korvo.Packages.Tests.Layout;

public sealed class BundleFormatTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has a folder of its own, which
    /// Dispose removes.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("korvo-bundle-").FullName;

    /// <summary>
    /// 20 bytes repeated 200 times: 4000 bytes that compress very well. LyingPlainLengths declares
    /// 1000 and 5000 around this length, so it must stay between them.
    /// </summary>
    private static readonly byte[] Text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("the same line again\n", 200)));
    /// <summary>
    /// 4000 bytes drawn from the 256 byte values, which compression cannot shrink; the fixed seed
    /// keeps them the same in each run.
    /// </summary>
    private static readonly byte[] Noise = new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 4000);

    // Index order: a/empty, a/noise.bytes, b/text.txt; the first entry's fields start right after its 7-byte path.
    private static Dictionary<string, byte[]> Entries() => new()
    {
        ["b/text.txt"] = Text,
        ["a/noise.bytes"] = Noise,
        ["a/empty"] = [],
    };

    /// <summary>
    /// A 2-byte length precedes each path. At this offset stands the encoding byte, with the 8-byte
    /// data offset at +1 and the 8-byte plain length at +17.
    /// </summary>
    private const int FirstFields = BundleFormat.HeaderBytes + 2 + 7;
    /// <summary>
    /// FixedIndexBytes also counts the 2-byte path length, so 2 is taken off to step over the first
    /// entry's fields; then come the next path's length and the 13 bytes of "a/noise.bytes".
    /// </summary>
    private const int SecondFields = FirstFields + BundleFormat.FixedIndexBytes - 2 + 2 + 13;
    private const int ThirdFields = SecondFields + BundleFormat.FixedIndexBytes - 2 + 2 + 10;

    private static byte[] Write(IEnumerable<KeyValuePair<string, byte[]>> entries, BundleCompression? compression = null)
    {
        using var s = new MemoryStream();
        BundleFormat.Write(s, entries, compression);
        return s.ToArray();
    }

    private string Save(byte[] data)
    {
        string path = Path.Combine(_dir, Guid.NewGuid() + ".kvb");
        File.WriteAllBytes(path, data);
        return path;
    }

    [Theory]
    [InlineData("zstd:19")]
    [InlineData("zstd:1")]
    [InlineData("none")]
    public void EntriesReadBackAndTheBytesDoNotDependOnInputOrder(string compression)
    {
        var level = BundleCompression.Parse(compression);
        byte[] forward = Write(Entries(), level);
        // The same entries in reverse give identical bytes only if the writer orders them itself.
        Assert.Equal(forward, Write(Entries().Reverse(), level));
        using var reader = new BundleReader(Save(forward));
        Assert.Equal(["a/empty", "a/noise.bytes", "b/text.txt"], reader.Locations.Order(StringComparer.Ordinal));
        foreach (var (location, plain) in Entries()) Assert.Equal(plain, reader.Read(location));
    }

    [Fact]
    public void OnlyEntriesThatShrinkAreCompressed()
    {
        using var reader = new BundleReader(Save(Write(Entries())));
        var text = reader.Entry("b/text.txt");
        Assert.Equal(EntryEncoding.Zstd, text.Encoding);
        Assert.True(text.StoredLength < Text.Length / 10, $"stored {text.StoredLength}");
        Assert.Equal(Text.Length, text.PlainLength);
        // The offset is copied from the entry under test, so this compares the encoding and the
        // two lengths, both 4000 for an entry kept as it is.
        Assert.Equal(new BundleEntry(EntryEncoding.Stored, reader.Entry("a/noise.bytes").Offset, Noise.Length, Noise.Length), reader.Entry("a/noise.bytes"));
        Assert.Equal(EntryEncoding.Stored, reader.Entry("a/empty").Encoding);
    }

    /// <summary>
    /// Each row pairs part of the expected message with an edit of good bytes. The second entry is
    /// stored, so a plain length of 5 contradicts its 4000 stored bytes; the third is compressed,
    /// where the lengths may differ, so there the size of the claim is what is refused.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage() => new()
    {
        { "not a bundle", d => With(d, c => c[0] = (byte)'X') },
        { "bundle format KVB2, which this client does not read (it reads KVB3)", d => With(d, c => c[3] = (byte)'2') },
        { "cut short", d => d[..12] },
        { "outside the file", d => With(d, c => BinaryPrimitives.WriteUInt64LittleEndian(c.AsSpan(FirstFields + 1), 1 << 30)) },
        { "claims", d => With(d, c => BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(4), uint.MaxValue)) },
        { "unknown encoding 9", d => With(d, c => c[FirstFields] = 9) },
        { "gives two lengths", d => With(d, c => BinaryPrimitives.WriteUInt64LittleEndian(c.AsSpan(SecondFields + 17), 5)) },
        // A small entry that claims gigabytes would make the reader allocate them before decoding a byte.
        { "more plain bytes", d => With(d, c => BinaryPrimitives.WriteUInt64LittleEndian(c.AsSpan(ThirdFields + 17), 1L << 30)) },
    };

    private static byte[] With(byte[] data, Action<byte[]> change)
    {
        var copy = (byte[])data.Clone();
        change(copy);
        return copy;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedHeadersAreRefused(string expected, Func<byte[], byte[]> damage)
    {
        var data = damage(Write(Entries()));
        var e = Assert.Throws<InvalidDataException>(() => new BundleReader(Save(data)).Dispose());
        Assert.Contains(expected, e.Message);
    }

    public static TheoryData<string, long> LyingPlainLengths() => new()
    {
        // The frame holds 4000 bytes; an index that declares fewer must not let the rest out.
        { "decodes to more than its declared 1000 bytes", 1000 },
        { "decodes to fewer than its declared 5000 bytes", 5000 },
    };

    [Theory]
    [MemberData(nameof(LyingPlainLengths))]
    public void AnEntryIsNeverReadPastOrShortOfItsDeclaredLength(string expected, long declared)
    {
        byte[] data = Write(new Dictionary<string, byte[]> { ["a/text.txt"] = Text });
        // Skips the path's length, its 10 bytes and 17 bytes of fields. The reader still opens
        // this bundle, since only decoding shows that 1000 or 5000 is wrong.
        BinaryPrimitives.WriteUInt64LittleEndian(data.AsSpan(BundleFormat.HeaderBytes + 2 + 10 + 17), (ulong)declared);
        using var reader = new BundleReader(Save(data));
        var e = Assert.Throws<InvalidDataException>(() => reader.Read("a/text.txt"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void ADamagedCompressedEntryIsRefusedWhenRead()
    {
        byte[] data = Write(new Dictionary<string, byte[]> { ["a/text.txt"] = Text });
        // The frame's offset comes from an intact copy. The edit changes only the array, which the
        // second Save then writes to a new file.
        using (var probe = new BundleReader(Save(data)))
        {
            var e = probe.Entry("a/text.txt");
            data.AsSpan((int)e.Offset, 4).Fill(0xEE); // the frame's magic
        }
        using var reader = new BundleReader(Save(data));
        Assert.Contains("is damaged", Assert.Throws<InvalidDataException>(() => reader.Read("a/text.txt")).Message);
    }

    [Fact]
    public void AnEntryNamedOutsideItsFolderIsRefused()
    {
        var data = Write(new Dictionary<string, byte[]> { ["aa/x.txt"] = [1] });
        // "../x.txt" has 8 bytes like "aa/x.txt", so it replaces the path in place and the path
        // length and later fields stay right.
        Encoding.ASCII.GetBytes("../x.txt").CopyTo(data, BundleFormat.HeaderBytes + 2);
        Assert.Throws<UnsafeNameException>(() => new BundleReader(Save(data)).Dispose());
    }

    /// <summary>
    /// Levels 0 and 23 lie just outside zstd's 1 to 22, a bare "zstd" names no level, and a sign
    /// before the digits is not accepted.
    /// </summary>
    [Theory]
    [InlineData("zstd:0")]
    [InlineData("zstd:23")]
    [InlineData("zstd")]
    [InlineData("gzip:9")]
    [InlineData("zstd:+3")]
    public void UnknownCompressionSettingsAreRefused(string text) =>
        Assert.Contains("is not one of", Assert.Throws<ArgumentException>(() => BundleCompression.Parse(text)).Message);

    public void Dispose() => Directory.Delete(_dir, true);
}
