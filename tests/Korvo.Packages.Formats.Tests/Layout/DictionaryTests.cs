/*
 * Trains dictionaries on generated tables, writes bundles with them and reads these back through
 * BundleReader, or hands a single frame straight to ZstdDecoders. Tables, Train and Save are the
 * shared path: table contents depend only on the table's number, so a test can build the same
 * input twice, or a different dictionary by training on fewer tables. The level used for training
 * should match the one given to Save, as the defaults of 19 do. The remaining tests cover
 * refusals, a frame with a long window, and input too small to train on.
 */
using System.Text;
using Korvo.Packages.Layout;

namespace Korvo.Packages.Tests.Layout;

/// <summary>
/// Bundles whose entries are compressed with a dictionary trained on them: they read back entry by entry,
/// come out much smaller than entries compressed alone, and open only with the very dictionary they name.
/// </summary>
public sealed class DictionaryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvo-dictionary-").FullName;

    // Tables of one kind: the same rows, a few changed in each, as data tables of a game are.
    private static Dictionary<string, byte[]> Tables(int count)
    {
        // The multiplications by 7919 and 31 spread the numbers, so neighbouring rows differ while
        // each table starts from the same 1500 rows.
        var rows = Enumerable.Range(0, 1500).Select(i => $"{i},item {i * 7919 % 10007},{i * 31 % 97},sold in the shop of town {i % 13}\n").ToArray();
        return Enumerable.Range(0, count).ToDictionary(t => $"Tables/t{t:D2}.csv", t =>
        {
            // Seeded by the table's number: table 2 has the same bytes in Tables(3) as in
            // Tables(20), and differs from table 1.
            var random = new Random(t);
            // The clone keeps the changes out of the rows the other tables start from. Up to 40
            // rows change, fewer if an index is drawn twice.
            var table = (string[])rows.Clone();
            for (int k = 0; k < 40; k++) table[random.Next(table.Length)] = $"{k},changed {random.Next()},{t}\n";
            return Encoding.UTF8.GetBytes(string.Concat(table));
        });
    }

    private static BundleDictionary Train(IReadOnlyDictionary<string, byte[]> entries, int level = 19)
    {
        var samples = entries.Values.ToList();
        // The trainer is given only the lengths and asks for pieces by sample index, offset and
        // count. It returns null when the samples are too few or too small, which the callers here
        // avoid by passing at least three tables.
        byte[] trained = DictionaryTrainer.Train(samples.Select(s => (long)s.Length).ToList(),
            (i, offset, count) => samples[i].AsSpan((int)offset, count).ToArray(), level)!;
        return BundleDictionary.FromBytes(trained, level);
    }

    private string Save(IReadOnlyDictionary<string, byte[]> entries, BundleDictionary? dictionary, string compression = "zstd:19")
    {
        // A fresh name for each call, so one test can save several bundles side by side and
        // compare them.
        string path = Path.Combine(_dir, Guid.NewGuid() + PackageLayout.BundleExtension);
        using (var file = File.Create(path)) BundleFormat.Write(file, entries, BundleCompression.Parse(compression), dictionary);
        return path;
    }

    [Theory]
    [InlineData("zstd:19")]
    [InlineData("zstd:3")]
    public void EntriesMadeWithTheDictionaryReadBackEachAloneAndTakeFarLessRoom(string compression)
    {
        var tables = Tables(20);
        var dictionary = Train(tables, BundleCompression.Parse(compression).ZstdLevel);
        string path = Save(tables, dictionary, compression);
        foreach (var (location, plain) in tables)
        {
            // A reader of its own for each entry: nothing read before helps it.
            using var reader = new BundleReader(path, BundleDictionary.Read(dictionary.File, dictionary.FileName));
            Assert.Equal(EntryEncoding.ZstdWithDictionary, reader.Entry(location).Encoding);
            Assert.Equal(plain, reader.Read(location));
        }
        // The dictionary's own size is counted against it, so the gain of more than three times
        // holds for the whole download and not just for the bundle.
        long with = new FileInfo(path).Length + dictionary.File.Length, alone = new FileInfo(Save(tables, null, compression)).Length;
        Assert.True(with * 3 < alone, $"{with} bytes with the dictionary, {alone} without");
        // Training again on the same tables and writing again must give the same file byte for
        // byte, so neither step may depend on chance or timing.
        Assert.Equal(File.ReadAllBytes(path), File.ReadAllBytes(Save(tables, Train(tables, BundleCompression.Parse(compression).ZstdLevel), compression)));
    }

    [Fact]
    public void AnEntryBeyondTheUsualWindowRoundTrips()
    {
        // Over 8 MiB: its frame gets the long window, which the reader must accept.
        var block = new byte[1 << 20];
        new Random(3).NextBytes(block);
        // Nine copies of 1 MiB of random bytes make 9 MiB. The block itself cannot shrink, so a
        // stored size under 2 MiB is reached only by matching each copy against the one 1 MiB
        // before it.
        var large = Enumerable.Repeat(block, 9).SelectMany(b => b).ToArray();
        var entries = new Dictionary<string, byte[]> { ["Data/large.bytes"] = large };
        using var reader = new BundleReader(Save(entries, null, "zstd:1"));
        Assert.True(reader.Entry("Data/large.bytes").StoredLength < 2 << 20, "the repeats 1 MiB back were not found");
        Assert.Equal(large, reader.Read("Data/large.bytes"));
    }

    /// <summary>
    /// {d} becomes the file name of the dictionary the bundle was written with, so the first two
    /// refusals must tell the player's side which file is needed.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { "no dictionary", "needs the dictionary {d}" },
        { "another dictionary", "needs the dictionary {d}, not " },
        { "older dictionary format", "is dictionary format KVD0, which this client does not read (it reads KVD1)" },
        { "not a dictionary", "is not a dictionary" },
        { "damaged dictionary", "is damaged" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ABundleOpensOnlyWithTheDictionaryItNames(string fault, string refusal)
    {
        var tables = Tables(4);
        var dictionary = Train(tables);
        string path = Save(tables, dictionary);
        // The faults are applied to a copy, so the dictionary the bundle was made with stays
        // intact.
        byte[] file = (byte[])dictionary.File.Clone();
        var e = Assert.Throws<InvalidDataException>(() =>
        {
            switch (fault)
            {
                case "no dictionary":
                    new BundleReader(path).Dispose();
                    break;
                case "another dictionary":
                    // Three of the four tables give other training data, hence a valid dictionary
                    // that is not the one the bundle names.
                    new BundleReader(path, Train(Tables(3))).Dispose();
                    break;
                case "older dictionary format":
                    // The fourth byte is the format digit: KVD1 becomes KVD0, which must be
                    // reported as another format and not as damage.
                    file[3] = (byte)'0';
                    BundleDictionary.Read(file, "old.kvd");
                    break;
                case "not a dictionary":
                    BundleDictionary.Read(File.ReadAllBytes(path), "bundle.kvd");
                    break;
                case "damaged dictionary":
                    // A byte near the end is inverted, so the leading format mark still reads well
                    // and the fault has to be found in the content.
                    file[^3] ^= 0xFF;
                    BundleDictionary.Read(file, "damaged.kvd");
                    break;
            }
        });
        Assert.Contains(refusal.Replace("{d}", dictionary.FileName, StringComparison.Ordinal), e.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheManagedAndThePlatformsDecoderGiveTheSameBytesAndRefusals(bool native)
    {
        // Fails instead of skipping, so a machine without the library cannot pass for one where
        // the native decoder was tested.
        if (native) Assert.True(NativeZstd.Available, "this machine has no libzstd.so.1; the platform's decoder is what players on Linux run");
        var tables = Tables(6);
        var dictionary = Train(tables);
        string path = Save(tables, dictionary);
        BundleEntry entry;
        using (var reader = new BundleReader(path, dictionary)) entry = reader.Entry("Tables/t03.csv");
        // Cuts the raw frame out of the file, so the decoder is tested without the reader's own
        // checks before it.
        byte[] frame = File.ReadAllBytes(path).AsSpan((int)entry.Offset, (int)entry.StoredLength).ToArray();
        byte[] plain = tables["Tables/t03.csv"];
        var decoders = new ZstdDecoders(dictionary.Bytes, native);

        for (int i = 0; i < 2; i++) // the second time with the context lent back
        {
            var into = new byte[plain.Length];
            decoders.Decode(frame, into, "t03");
            Assert.Equal(plain, into);
        }
        // The length of the output buffer is the declared length: one byte less or more than the
        // table must give the two length refusals below.
        string Refusal(ZstdDecoders with, byte[] f, int length) => Assert.Throws<InvalidDataException>(() => with.Decode(f, new byte[length], "t03")).Message;
        Assert.Equal($"t03 decodes to more than its declared {plain.Length - 1} bytes", Refusal(decoders, frame, plain.Length - 1));
        Assert.Equal($"t03 decodes to fewer than its declared {plain.Length + 1} bytes", Refusal(decoders, frame, plain.Length + 1));
        // A frame without its last 4 bytes, one of zeros only and one decoded with another
        // dictionary all count as damage. The comparison stops at the colon, so the detail after
        // it is free to differ between decoders.
        Assert.StartsWith("t03 is damaged: ", Refusal(decoders, frame[..^4], plain.Length));
        Assert.StartsWith("t03 is damaged: ", Refusal(decoders, new byte[frame.Length], plain.Length));
        Assert.StartsWith("t03 is damaged: ", Refusal(new ZstdDecoders(Train(Tables(3)).Bytes, native), frame, plain.Length));
        Assert.Equal(plain, Read(decoders, frame, plain.Length)); // a refusal leaves the decoders sound
    }

    private static byte[] Read(ZstdDecoders decoders, byte[] frame, int length)
    {
        var into = new byte[length];
        decoders.Decode(frame, into, "again");
        return into;
    }

    [Fact]
    public void TooLittleToLearnFromGivesNoDictionary()
    {
        byte[] one = Tables(1).Values.Single();
        // A single sample gives null even though it is a whole table; so do two samples of 100
        // zero bytes. Callers have to handle null as "compress without a dictionary".
        Assert.Null(DictionaryTrainer.Train([one.Length], (_, o, c) => one.AsSpan((int)o, c).ToArray(), 19));
        Assert.Null(DictionaryTrainer.Train([100, 100], (_, _, c) => new byte[c], 19));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
