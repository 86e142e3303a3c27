/*
 * Runs PackageBuilder on a small content folder and compares the patches listed in the manifests
 * with the files in the output folder. Write changes the content, Build turns it into a version,
 * and BundleOf finds the bundle that holds a given file. The order matters: patches start from
 * bundles of versions built earlier, found in the output folder or in the one passed as previous,
 * so the old version must be built before the content changes.
 */
using System.Security.Cryptography;
using System.Text;
using Korvo.Packages.Layout;
using Korvo.Publishing.Building;
using Korvo.Publishing.Signing;

namespace Korvo.Publishing.Tests.Building;

/// <summary>Which patches a build writes next to a new bundle, and that each one makes its bundle.</summary>
public sealed class PatchWriterTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("korvo-patches-").FullName;
    private readonly SigningKey _key = SigningKey.Generate();

    private string Content => Path.Combine(_root, "Main");

    private void Write(string location, string text)
    {
        string path = Path.Combine(Content, location);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    // A dictionary would hold every byte of packages this small and leave patches nothing to save.
    private Manifest Build(string version, string outDir, string? previous = null) =>
        PackageBuilder.Build(new PackageBuilder.Options(Content, version, outDir, [_key]) { PreviousDir = previous, Dictionary = DictionaryMode.None }).Manifest;

    /// <summary>
    /// The same seed gives the same 2000 rows, and the seed stands in every row, so tables of
    /// different seeds share no row. For seed 1 the first rows are "row 1 of table 1" and "row 920
    /// of table 1", as 7920 % 1000 is 920.
    /// </summary>
    private static string Table(int seed) =>
        string.Concat(Enumerable.Range(0, 2000).Select(i => $"row {(i * 7919 + seed) % 1000} of table {seed}\n"));

    /// <summary>
    /// Goes from the file to the bundle named in its asset entry, then to that bundle. A location
    /// the manifest lacks ends the test with a null reference.
    /// </summary>
    private static ManifestBundle BundleOf(Manifest m, string location) => m.FindBundle(m.FindAsset(location)!.Bundle)!;

    [Fact]
    public void PatchesComeFromEveryEarlierVersionAndEachMakesItsBundle()
    {
        string site = Path.Combine(_root, "site");
        for (int i = 0; i < 6; i++) Write($"Data/t{i}.txt", Table(i));
        Write("Ui/same.txt", Table(7));
        var versions = new List<Manifest>();
        for (int v = 1; v <= 5; v++)
        {
            // Seeds 101 to 105 make t0 differ in each version, while t1 to t5 stay as they are and
            // give a patch old content to reuse.
            Write("Data/t0.txt", Table(100 + v));
            versions.Add(Build(v.ToString(System.Globalization.CultureInfo.InvariantCulture), site));
        }
        var newest = BundleOf(versions[^1], "Data/t0.txt");
        // Version 5 must list one patch from each of versions 1 to 4, named by the hash of the old
        // bundle. Both sides are sorted because the order of the list does not matter here.
        Assert.Equal(versions[..4].Select(m => BundleOf(m, "Data/t0.txt").Sha256).Order(StringComparer.Ordinal),
            newest.Patches.Select(p => p.From).Order(StringComparer.Ordinal));
        byte[] target = File.ReadAllBytes(Path.Combine(site, newest.Name));
        foreach (var p in newest.Patches)
        {
            byte[] patch = File.ReadAllBytes(Path.Combine(site, p.Name));
            Assert.Equal((p.Size, p.Sha256), (patch.LongLength, Convert.ToHexStringLower(SHA256.HashData(patch))));
            Assert.True(p.Size < target.Length / 4, $"patch {p.Size} of {target.Length}");
            using var made = new MemoryStream();
            // The base is found by its hash in the same folder, so old bundles must still be
            // there. Each patch leads straight to version 5, with no steps through the versions
            // between.
            BundlePatch.Apply(File.ReadAllBytes(Path.Combine(site, PackageLayout.BundleFileName(p.From))), new MemoryStream(patch), made, target.Length);
            Assert.Equal(target, made.ToArray());
        }
        var same = BundleOf(versions[^1], "Ui/same.txt"); // unchanged: same name, nothing to patch
        Assert.Equal(BundleOf(versions[0], "Ui/same.txt").Name, same.Name);
        Assert.Empty(same.Patches);
    }

    [Fact]
    public void APatchThatSavesLittleIsNotKept()
    {
        string site = Path.Combine(_root, "site");
        Write("Data/only.txt", Table(1));
        Build("1", site);
        Write("Data/only.txt", Table(2)); // every row differs: the patch would be most of the bundle
        var v2 = Build("2", site);
        Assert.Empty(BundleOf(v2, "Data/only.txt").Patches);
        // Looks in the folder as well as the manifest, so a patch file that was dropped from the
        // list but left on disk would fail the test.
        Assert.Empty(Directory.EnumerateFiles(site, "*" + BundlePatch.Extension));
    }

    [Fact]
    public void PreviousNamesAnotherFolderAsTheBases()
    {
        string old = Path.Combine(_root, "old"), fresh = Path.Combine(_root, "fresh");
        for (int i = 0; i < 6; i++) Write($"Data/t{i}.txt", Table(i));
        var v1 = Build("1", old);
        Write("Data/t0.txt", Table(50));
        // The fresh folder holds no earlier version, so the base can come only from the old one.
        var v2 = Build("2", fresh, previous: old);
        var patch = Assert.Single(BundleOf(v2, "Data/t0.txt").Patches);
        Assert.Equal(BundleOf(v1, "Data/t0.txt").Sha256, patch.From);
        Assert.True(File.Exists(Path.Combine(fresh, patch.Name)));
        // The manifest returned by the build must equal the written one byte for byte, so the
        // patch checks above hold for the file that is served too.
        Assert.Equal(v2.ToJson(), File.ReadAllBytes(Path.Combine(fresh, PackageLayout.ManifestFileName("2"))));
        Assert.Contains("\"patches\": [", Encoding.UTF8.GetString(v2.ToJson()));
    }

    public void Dispose()
    {
        _key.Dispose();
        Directory.Delete(_root, true);
    }
}
