using System.Security.Cryptography;
using System.Text;
using Korvo.Packages.Layout;

namespace Korvo.Packages.Tests.Layout;

/// <summary>
/// A bundle named by its hash keeps only the hash: its name and hash read back as given, it orders and compares
/// by name exactly as the name text does, and any other name keeps its text as it came.
/// </summary>
public sealed class ManifestBundleTests
{
    private static readonly string ShaA = Sha("a"), ShaB = Sha("b");

    private static string Sha(string seed) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(seed)));

    public static TheoryData<string, string, bool> Bundles => new()
    {
        // name ({a} and {b}: the SHA-256 of two files, {A}: the first in upper case) | sha256 | named by its hash
        { "{a}.kvb", "{a}", true },
        { "{b}.kvb", "{a}", false },
        { "{A}.kvb", "{A}", false },
        { "{a}.kvb", "{A}", false },
        { "{a}.kvd", "{a}", false },
        { "{a}", "{a}", false },
        { "x{a}.kvb", "x{a}", false },
        { "../{a}.kvb", "{a}", false },
    };

    [Theory]
    [MemberData(nameof(Bundles))]
    public void Name_and_hash_read_back_as_given_in_either_form(string name, string sha256, bool namedByHash)
    {
        name = Spell(name);
        sha256 = Spell(sha256);

        var bundle = new ManifestBundle(name, 7, sha256);

        Assert.Equal((name, 7L, sha256, namedByHash), (bundle.Name, bundle.Size, bundle.Sha256, bundle.NamedBySha256));
        Assert.True(bundle.HasSha256(SHA256.HashData(Encoding.UTF8.GetBytes("a"))) == (sha256 == ShaA));
        Assert.False(bundle.HasSha256(SHA256.HashData(Encoding.UTF8.GetBytes("b"))));
        Assert.Equal(new ManifestBundle(name, 7, sha256), bundle);
        Assert.NotEqual(new ManifestBundle(name, 8, sha256), bundle);
    }

    [Fact]
    public void Bundles_order_and_compare_by_name_exactly_as_their_name_texts_do()
    {
        // Hashes that differ in their first, middle and last digit, beside names that are not spelled from a hash.
        string[] hashes = [.. Enumerable.Range(0, 200).Select(i => Sha(i.ToString(System.Globalization.CultureInfo.InvariantCulture))),
            new string('0', 64), new string('f', 64), new string('0', 63) + "1", new string('0', 32) + "a" + new string('0', 31)];
        var bundles = hashes.Select(h => new ManifestBundle(PackageLayout.BundleFileName(h), 1, h))
            .Concat(new[] { "0", "zz", ShaA.ToUpperInvariant() + ".kvb", ShaA + ".kvd", ShaA, ShaB + ".kvb0" }.Select(n => new ManifestBundle(n, 1, ShaA)))
            .ToArray();

        foreach (var a in bundles)
            foreach (var b in bundles)
            {
                Assert.Equal(Math.Sign(string.CompareOrdinal(a.Name, b.Name)), Math.Sign(ManifestBundle.CompareNames(a, b)));
                Assert.Equal(a.Name == b.Name, ManifestBundle.NameEquality.Equals(a, b));
            }
        // The same name held either way is the same key, and is found by its text.
        var held = new ManifestBundle(PackageLayout.BundleFileName(ShaA), 1, ShaA);
        var asText = new ManifestBundle(PackageLayout.BundleFileName(ShaA), 1, ShaB);
        Assert.True(ManifestBundle.NameEquality.Equals(held, asText));
        Assert.Equal(ManifestBundle.NameEquality.GetHashCode(held), ManifestBundle.NameEquality.GetHashCode(asText));
        var set = new HashSet<ManifestBundle>(bundles, ManifestBundle.NameEquality);
        Assert.True(set.GetAlternateLookup<ReadOnlySpan<char>>().Contains(PackageLayout.BundleFileName(hashes[7])));
        Assert.True(set.GetAlternateLookup<ReadOnlySpan<char>>().Contains("zz"));
        Assert.False(set.GetAlternateLookup<ReadOnlySpan<char>>().Contains(PackageLayout.BundleFileName(ShaB)));
    }

    private static string Spell(string text) =>
        text.Replace("{a}", ShaA, StringComparison.Ordinal).Replace("{b}", ShaB, StringComparison.Ordinal)
            .Replace("{A}", ShaA.ToUpperInvariant(), StringComparison.Ordinal);
}
