/*
 * Builds a listing in the format of Linux's smaps with 3000 entries, reads it through
 * ProcessMapping.Read and checks each entry against values worked out from its index.
 */
using System.Globalization;
using System.Text;

namespace Korvo.Engine.Desktop.Tests;

public sealed class ProcessMappingTests
{
    // Far longer than the reader's buffer, so many lines are cut across two reads.
    [Fact]
    public void Every_mapping_of_a_long_listing_is_read_with_its_own_sizes()
    {
        var listing = new StringBuilder();
        for (var i = 0; i < 3000; i++)
        {
            // Ranges of 64 kB follow each other without a gap: entry 2 runs from 7f0000020000 to
            // 7f0000030000.
            var start = 0x7f0000000000L + (i * 0x10000L);
            listing.Append(CultureInfo.InvariantCulture, $"{start:x}-{start + 0x10000:x} {(i % 2 == 0 ? "r-xp" : "rw-p")} 00000000 fe:00 {i}");
            listing.Append(i % 3 == 0 ? "\n" : $"                       /opt/game files/Image {i}.dll\n");
            // Sizes vary with the index, so a value taken from a neighbour shows: entry 7 has 7 kB
            // resident (7168 bytes) and 2 kB anonymous (2048). AnonHugePages must not be taken for
            // Anonymous.
            listing.Append(CultureInfo.InvariantCulture, $"Size:                 64 kB\nRss:                 {i} kB\nPss:                 1 kB\nAnonymous:             {i % 5} kB\nAnonHugePages:         7 kB\nVmFlags: rd ex mr mw me\n");
        }

        var mappings = ProcessMapping.Read(new MemoryStream(Encoding.UTF8.GetBytes(listing.ToString())));

        Assert.Equal(3000, mappings.Count);
        for (var i = 0; i < mappings.Count; i++)
        {
            var m = mappings[i];
            Assert.Equal((nint)(0x7f0000000000L + (i * 0x10000L)), m.Start);
            Assert.Equal((nuint)0x10000, m.Length);
            Assert.Equal(i % 2 != 0, m.IsWritable);
            Assert.Equal(i % 3 == 0 ? "" : $"/opt/game files/Image {i}.dll", m.Path);
            Assert.Equal(i * 1024L, m.ResidentBytes);
            Assert.Equal(i % 5 * 1024L, m.AnonymousBytes);
        }
    }
}
