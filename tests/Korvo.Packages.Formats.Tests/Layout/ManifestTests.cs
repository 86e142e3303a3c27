/*
 * Builds manifests with the constructor, turns them into JSON with ToJson and reads them back with
 * Manifest.Parse, comparing bytes, order and lookups. WithAssets makes the small manifest that
 * most tests start from: one bundle, one dictionary and the given assets. The fault table edits
 * the JSON of that manifest as text, so its rows depend on the exact spacing ToJson writes and on
 * the sizes chosen in the helpers. The last tests need no JSON and ask a constructed manifest for
 * assets, bundles and files.
 */
using System.Security.Cryptography;
using System.Text;
using Korvo.Packages.Layout;

namespace Korvo.Packages.Tests.Layout;

/// <summary>
/// The manifest's own reading and lookups: what the tool writes reads back to the same bytes, every fault a
/// published manifest can carry is refused with its cause, and an asset is found by its location or, when
/// that is unambiguous, by its location without the extension.
/// </summary>
public sealed class ManifestTests
{
    /// <summary>
    /// Lower-case SHA-256 of short seeds: valid hashes that are the same in each run, with no real
    /// files behind them.
    /// </summary>
    private static readonly string ShaA = Sha("a"), ShaB = Sha("b"), ShaOld = Sha("old"), ShaD = Sha("dictionary");

    /// <summary>
    /// Size 20 differs from the 10 that Bundle uses, which lets a row of Faults aim at the
    /// dictionary's size or the bundle's by its text alone.
    /// </summary>
    private static readonly ManifestBundle Dictionary = new(BundleDictionary.FileNameOf(ShaD), 20, ShaD);

    private static string Sha(string seed) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(seed)));

    /// <summary>
    /// The name is derived from the hash because a manifest refuses a bundle that is not named by
    /// its SHA-256.
    /// </summary>
    private static ManifestBundle Bundle(string sha, params ManifestPatch[] patches) =>
        new(PackageLayout.BundleFileName(sha), 10, sha) { Patches = patches };

    /// <summary>
    /// All assets lie in the one bundle of ShaA, and their types follow from their extensions. The
    /// result must be valid in itself, since Faults relies on its single edit being the only cause
    /// of a refusal.
    /// </summary>
    private static Manifest WithAssets(params string[] paths) =>
        new("Main", "1", 1, [Bundle(ShaA)], paths.Select(p => new ManifestAsset(p, PackageLayout.BundleFileName(ShaA), AssetTypes.FromPath(p))),
            validUntil: new DateTimeOffset(2027, 12, 23, 0, 0, 0, TimeSpan.Zero), dictionary: Dictionary);

    [Fact]
    public void What_the_tool_writes_reads_back_to_the_same_bytes_in_name_order()
    {
        // A patch leads from an old file's hash to the new bundle's, so it hangs on the bundle of
        // ShaB that it produces.
        var patch = new ManifestPatch(ShaOld, BundlePatch.FileName(ShaOld, ShaB), 4, Sha("patch"));
        // Given out of order: the manifest sorts both lists, and reading keeps that order.
        var written = new Manifest("Main", "1.0.1", 7, [Bundle(ShaB, patch), Bundle(ShaA)],
            [
                new ManifestAsset("Ui/z.png", PackageLayout.BundleFileName(ShaB), AssetTypes.Image),
                new ManifestAsset("Data/界面.txt", PackageLayout.BundleFileName(ShaA), AssetTypes.Text),
                new ManifestAsset("Data/odd", PackageLayout.BundleFileName(ShaA), "custom"),
            ], validUntil: new DateTimeOffset(2027, 12, 23, 0, 0, 0, TimeSpan.Zero), dictionary: Dictionary);
        byte[] json = written.ToJson();

        var read = Manifest.Parse(json);

        // Equal bytes after a second ToJson show that parsing lost nothing the writer puts out,
        // including the non-ASCII path and the type "custom", which no extension gives.
        Assert.Equal(json, read.ToJson());
        // The expected order is computed, as the seeds do not show which of the two hashes sorts
        // first.
        Assert.Equal(new[] { ShaA, ShaB }.Order(StringComparer.Ordinal), read.Bundles.Select(b => b.Sha256));
        var changed = read.FindBundle(PackageLayout.BundleFileName(ShaB))!;
        Assert.Equal(patch, Assert.Single(changed.Patches));
        // Ordinal order by path: "Data/odd" comes before "Data/界面.txt" because 'o' has the lower
        // code, and "Ui/z.png", given first, ends up last.
        Assert.Equal(["Data/odd", "Data/界面.txt", "Ui/z.png"], read.Assets.Select(a => a.Path));
        Assert.Equal((7L, written.ValidUntil), (read.Sequence, read.ValidUntil));
        Assert.Equal((Dictionary.Name, Dictionary.Size, ShaD), (read.Dictionary!.Name, read.Dictionary.Size, read.Dictionary.Sha256));
        // Files lists the bundles in their order and then the dictionary, so a download that walks
        // it fetches both kinds.
        Assert.Equal([.. read.Bundles, read.Dictionary], read.Files);
        // An asset holds its bundle, not a copy of the name per asset, and equals one made from the name.
        var asset = read.FindAsset("Ui/z.png")!;
        // Same instance, not just equal: parsing links each asset to the entry in the bundle list.
        // The two checks after it require that equality and hash code ignore this link's origin,
        // or assets would get lost in sets.
        Assert.Same(changed, asset.Listed);
        Assert.Equal(new ManifestAsset("Ui/z.png", PackageLayout.BundleFileName(ShaB), AssetTypes.Image), asset);
        Assert.Equal(new ManifestAsset("Ui/z.png", PackageLayout.BundleFileName(ShaB), AssetTypes.Image).GetHashCode(), asset.GetHashCode());
    }

    [Fact]
    public void Members_in_another_order_escapes_and_unknown_members_read_the_same()
    {
        string bundle = PackageLayout.BundleFileName(ShaA);
        string escaped = $"\\u{(int)bundle[0]:x4}" + bundle[1..], escapedSha = $"\\u{(int)ShaA[0]:x4}" + ShaA[1..];
        // The assets stand before the bundles they name, so a bundle name can be resolved only
        // once the whole object is read. "extra", "note" and "more" hold nested or plain values
        // that must be skipped whole.
        string json = $$"""
            {"assets": [{"type": "bytes", "extra": [1, {"x": null}], "bundle": "{{escaped}}", "path": "Data/a.bytes"}],
             "note": "ignored", "sequence": 1, "validUntil": "2027-12-23T00:00:00Z", "version": "1", "package": "Main",
             "bundles": [{"name": "{{bundle}}", "size": 10, "sha256": "{{escapedSha}}"}], "format": 3,
             "dictionary": {"size": 20, "sha256": "{{ShaD}}", "name": "{{Dictionary.Name}}", "more": [] } }
            """;

        var read = Manifest.Parse(Encoding.UTF8.GetBytes(json));

        // Compared through ToJson, which puts members in the tool's own order and drops the
        // unknown ones.
        Assert.Equal(WithAssets("Data/a.bytes").ToJson(), read.ToJson());
    }

    /// <summary>
    /// Only the first occurrence is replaced, so a row's text must first appear at the place it
    /// means to break. Turning "name": "{a} into "name": "{b} keeps the .kvb ending and the old
    /// sha256, hence "is not named by its SHA-256". The row with a line break and a brace hits the
    /// outermost closing brace, the only one without indentation.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // in the tool's own JSON, replace -> by ({a} and {b} stand for the SHA-256 of two bundles) -> part of the refusal
        { "{", "[", "manifest is malformed" },
        { "\"format\": 3", "\"format\": 4", "manifest format 4 is not one this client reads (it reads 3); refused" },
        { "\"format\": 3", "\"format\": 2", "manifest format 2 is not one this client reads (it reads 3); refused" },
        // The format is named even when the rest is not what this client reads.
        { "\"format\": 3,", "\"format\": 4, \"bundles\": 5,", "manifest format 4 is not one this client reads" },
        { "\"format\": 3,", "", "manifest is malformed: a 'format' member is missing" },
        { "\"package\": \"Main\",", "", "manifest is malformed: a 'package' member is missing" },
        { "\"sequence\": 1", "\"sequence\": \"1\"", "manifest is malformed" },
        { "\"sequence\": 1", "\"sequence\": 1.5", "manifest is malformed" },
        { "\"sequence\": 1", "\"sequence\": -1", "sequence -1 is negative" },
        { "\"validUntil\": \"2027-12-23T00:00:00Z\"", "\"validUntil\": \"soon\"", "manifest is malformed" },
        { "\"size\": 10", "\"size\": -10", "has a negative size" },
        { "\"sha256\": \"{a}", "\"sha256\": \"x{a}", "has no valid SHA-256" },
        { "\"sha256\": \"{a}\"", "\"sha256\": null", "manifest is malformed: 'sha256' is not a string" },
        { "\"name\": \"{a}", "\"name\": \"../{a}", "manifest is refused: bundle name '../" },
        { "\"name\": \"{a}", "\"name\": \"{b}", "is not named by its SHA-256" },
        // Hex in upper case is no name a hash spells, nor a hash.
        { "\"name\": \"{a}", "\"name\": \"{A}", "is not named by its SHA-256" },
        { "\"sha256\": \"{a}", "\"sha256\": \"{A}", "has no valid SHA-256" },
        { "\"bundle\": \"{a}", "\"bundle\": \"{A}", "names the unknown bundle" },
        // A later name wins, also over a hash the first name spelled.
        { "\"sha256\": \"{a}\"", "\"sha256\": \"{a}\", \"name\": \"{b}.kvb\"", "is not named by its SHA-256" },
        { "\"bundle\": \"{a}", "\"bundle\": \"{b}", "names the unknown bundle" },
        // A second bundle list after the assets replaces the one their bundles were found in.
        { "\n}", ", \"bundles\": [{\"name\": \"{b}.kvb\", \"size\": 10, \"sha256\": \"{b}\"}]\n}", "names the unknown bundle" },
        { "\"name\": \"{d}", "\"name\": \"{a}", "dictionary '{a}.kvd' is not named by its SHA-256" },
        { "\"size\": 20", "\"size\": -1", "dictionary '{d}.kvd' has a negative size" },
        { "\"dictionary\": {", "\"dictionary\": [", "manifest is malformed: 'dictionary' is not an object" },
        { "\"path\": \"Data/a.bytes\"", "\"path\": \"../a.bytes\"", "manifest is refused: asset path '../a.bytes'" },
        { "\"assets\": [", "\"assets\": [7, ", "manifest is malformed: an item of 'assets' is not an object" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_manifest_is_refused_with_its_cause(string replace, string by, string refusal)
    {
        string json = Encoding.UTF8.GetString(WithAssets("Data/a.bytes").ToJson());
        // The text to find and the refusal know {a} and {d}; the replacement below knows {a}, {b}
        // and {A}. A new row has to keep to these.
        replace = replace.Replace("{a}", ShaA, StringComparison.Ordinal).Replace("{d}", ShaD, StringComparison.Ordinal);
        refusal = refusal.Replace("{a}", ShaA, StringComparison.Ordinal).Replace("{d}", ShaD, StringComparison.Ordinal);
        // Stops a row that no longer fits the JSON here, with the missing text shown; otherwise
        // IndexOf would give -1 and the slicing would fail with an unrelated error.
        Assert.Contains(replace, json);
        int at = json.IndexOf(replace, StringComparison.Ordinal);
        string faulty = json[..at] + by.Replace("{a}", ShaA, StringComparison.Ordinal).Replace("{b}", ShaB, StringComparison.Ordinal)
            .Replace("{A}", ShaA.ToUpperInvariant(), StringComparison.Ordinal) + json[(at + replace.Length)..];

        var e = Assert.Throws<ManifestException>(() => Manifest.Parse(Encoding.UTF8.GetBytes(faulty)));
        Assert.Contains(refusal, e.Message);
    }

    [Fact]
    public void A_bundle_or_asset_listed_twice_is_refused()
    {
        // The repeats are not neighbours in the input, and the constructor itself refuses them, so
        // a tool cannot build such a manifest either.
        Assert.Contains("bundle '" + PackageLayout.BundleFileName(ShaA) + "' is listed twice",
            Assert.Throws<ManifestException>(() => new Manifest("Main", "1", 1, [Bundle(ShaA), Bundle(ShaB), Bundle(ShaA)], [])).Message);
        Assert.Contains("asset 'a.txt' is listed twice", Assert.Throws<ManifestException>(() => WithAssets("a.txt", "b.txt", "a.txt")).Message);
    }

    /// <summary>
    /// An exact path wins over a shortened one: with "Ui/a" and "Ui/a.png", asking for "Ui/a" gives
    /// the former. Only the last extension may be left out, so "Ui/a.b.png" answers to "Ui/a.b" but
    /// not to "Ui/a", and a dot in a folder name does not count. Two candidates, such as .png and
    /// .txt, give none. In the row of four, "Ui/a.b/c" sorts ahead of "Ui/a.png", so a search must
    /// look past the first path that starts with "Ui/a.".
    /// </summary>
    [Theory]
    // assets | asked for | found (empty: none)
    [InlineData("Ui/a.png", "Ui/a.png", "Ui/a.png")]
    [InlineData("Ui/a.png", "Ui/a", "Ui/a.png")]
    [InlineData("Ui/a.png Ui/a.txt", "Ui/a", "")]
    [InlineData("Ui/a Ui/a.png", "Ui/a", "Ui/a")]
    [InlineData("Ui/a.b.png", "Ui/a.b", "Ui/a.b.png")]
    [InlineData("Ui/a.b.png", "Ui/a", "")]
    [InlineData("Ui/a.dir/b.png", "Ui/a", "")]
    [InlineData("Ui/.png", "Ui/", "")]
    [InlineData("Ui/a.", "Ui/a", "Ui/a.")]
    [InlineData("Ui/a.png Ui/a.b/c Ui/a/b.png Ui/a0.png", "Ui/a", "Ui/a.png")]
    [InlineData("Ui/a.png", "Ui/b", "")]
    [InlineData("Ui/a.png", "", "")]
    public void An_asset_is_found_by_its_location_or_without_an_unambiguous_extension(string assets, string location, string found)
    {
        var manifest = WithAssets(assets.Split(' '));

        // Null and "" are made equal here because the rows write "not found" as an empty string.
        Assert.Equal(found, manifest.FindAsset(location)?.Path ?? "");
    }

    [Fact]
    public void A_bundle_is_found_by_its_name_only_and_the_dictionary_is_among_the_files()
    {
        var manifest = new Manifest("Main", "1", 1, [Bundle(ShaB), Bundle(ShaA)], [], dictionary: Dictionary);

        Assert.Equal(ShaB, manifest.FindBundle(PackageLayout.BundleFileName(ShaB))!.Sha256);
        // The bare hash and the upper-case name both miss: names are compared whole and by case.
        // The dictionary is no bundle for FindBundle, yet ListsFile must know it, as it is a file
        // of the package too.
        Assert.Null(manifest.FindBundle(ShaA));
        Assert.Null(manifest.FindBundle(PackageLayout.BundleFileName(ShaB).ToUpperInvariant()));
        Assert.Null(manifest.FindBundle(Dictionary.Name));
        Assert.True(manifest.ListsFile(Dictionary.Name));
        Assert.True(manifest.ListsFile(PackageLayout.BundleFileName(ShaA)));
        Assert.False(manifest.ListsFile(ShaA));
    }
}
