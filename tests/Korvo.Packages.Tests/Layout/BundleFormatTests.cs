/*
 * Writes a small set of entries with BundleFormat, reads them back through BundleReader, then
 * alters bytes of a written bundle and expects the reader's constructor to refuse it. Write works
 * in memory, while Save puts the bytes in a file because the reader takes a path. The damaging
 * tests patch fixed offsets, so they depend on the header layout and on entries being stored in
 * name order.
 */
using System.Buffers.Binary;
using System.Text;
using Korvo.Packages.Layout;

namespace Korvo.Packages.Tests.Layout;

public sealed class BundleFormatTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvo-bundle-").FullName;

    private static Dictionary<string, byte[]> Entries() => new()
    {
        ["b/two.txt"] = Encoding.UTF8.GetBytes("two"),
        ["a/one.bytes"] = [1, 2, 3],
        ["a/empty"] = [],
    };

    private byte[] Write(IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        using var s = new MemoryStream();
        BundleFormat.Write(s, entries);
        return s.ToArray();
    }

    private string Save(byte[] data)
    {
        string path = Path.Combine(_dir, Guid.NewGuid() + ".kvb");
        File.WriteAllBytes(path, data);
        return path;
    }

    [Fact]
    public void EntriesReadBackAndTheBytesDoNotDependOnInputOrder()
    {
        byte[] forward = Write(Entries());
        byte[] backward = Write(Entries().Reverse());
        Assert.Equal(forward, backward);
        using var reader = new BundleReader(Save(forward));
        Assert.Equal(["a/empty", "a/one.bytes", "b/two.txt"], reader.Locations.Order(StringComparer.Ordinal));
        Assert.Equal([1, 2, 3], reader.Read("a/one.bytes"));
        Assert.Equal("two", Encoding.UTF8.GetString(reader.Read("b/two.txt")));
        Assert.Empty(reader.Read("a/empty"));
    }

    /// <summary>
    /// The first stored entry is "a/empty", whose name is 7 bytes: 8 bytes of header, 2 before the
    /// name and 7 of name put its 64-bit field at 17. The 12-byte cut ends two bytes into that
    /// name.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage() => new()
    {
        { "not a bundle", d => { var c = (byte[])d.Clone(); c[0] = (byte)'X'; return c; } },
        { "cut short", d => d[..12] },
        { "outside the file", d => { var c = (byte[])d.Clone(); BinaryPrimitives.WriteUInt64LittleEndian(c.AsSpan(8 + 2 + 7), 1 << 30); return c; } },
        { "claims", d => { var c = (byte[])d.Clone(); BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(4), uint.MaxValue); return c; } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedHeadersAreRefused(string expected, Func<byte[], byte[]> damage)
    {
        var data = damage(Write(Entries()));
        var e = Assert.Throws<InvalidDataException>(() => new BundleReader(Save(data)).Dispose());
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void AnEntryNamedOutsideItsFolderIsRefused()
    {
        var data = Write(new Dictionary<string, byte[]> { ["aa/x.txt"] = [1] });
        // Both names are 8 bytes long, so overwriting from byte 10 leaves every other field valid
        // and only the name can cause the refusal.
        Encoding.ASCII.GetBytes("../x.txt").CopyTo(data, 8 + 2);
        Assert.Throws<UnsafeNameException>(() => new BundleReader(Save(data)).Dispose());
    }

    public void Dispose() => Directory.Delete(_dir, true);
}
