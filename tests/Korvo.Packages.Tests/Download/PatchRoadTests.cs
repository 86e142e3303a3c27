/*
 * Both tests start from InstalledV1, which publishes version 1 and installs it through the relay.
 * They then build newer versions, break a piece where the row asks for it, clear the relay's
 * record and update the same cache again. What the relay recorded, the bytes the run planned and
 * the "was not used" lines in its log together tell whether the patch or the full bundle was
 * taken. The texts come from seeds, so the expected content can be made again at the end instead
 * of being stored.
 */
using System.Text;
using Korvo.Packages.Layout;
using Korvo.Publishing.Building;
using Korvo.Packages.Tests.Support;
using Korvo.Testing;

namespace Korvo.Packages.Tests.Download;

/// <summary>
/// A client on version 1 updates to version 2, where one file of a folder changed, or to version 6,
/// five releases on, through a recording relay in front of "Korvo.Pack serve". Each row breaks one piece
/// of the patch road; every row must end with the new bundles in the cache, and only the first by patch.
/// </summary>
public sealed class PatchRoadTests(ServersFixture servers) : IClassFixture<ServersFixture>
{
    /// <summary>
    /// One of the eight files version 1 holds, and among files 02 to 06 that the five later
    /// releases change.
    /// </summary>
    private const string Changed = "Data/file03.txt";

    // Nothing here tests a deadline; a loaded machine must not fail a row on one.
    private const int Timeout = 30;

    [Theory]
    [InlineData("patch used")]
    [InlineData("patch missing")]
    [InlineData("patch damaged")]
    [InlineData("base missing")]
    [InlineData("base damaged")]
    [InlineData("result wrong")]
    public void AnyFaultOnThePatchRoadFallsBackToTheFullBundle(string fault)
    {
        using var site = InstalledV1("patch-" + fault.Replace(' ', '-'));
        var (pkg, v1, cache, relay) = site;
        string url = site.Url;

        // Version 1 used seeds 0 to 7, so seed 99 gives this file new text while the other seven
        // stay as installed.
        var v2 = pkg.WithFile(Changed, Lines(99, 20_000)).Build("2", dictionary: DictionaryMode.None);
        var oldData = v1.FindBundle(v1.FindAsset(Changed)!.Bundle)!;
        var newData = v2.FindBundle(v2.FindAsset(Changed)!.Bundle)!;
        // Version 1 is the one earlier release, so one patch is expected, and its From must be the
        // hash of the bundle the client already has.
        var patch = Assert.Single(newData.Patches);
        Assert.Equal(oldData.Sha256, patch.From);
        // One file of eight changed, 20,000 of 160,000 bytes of text, so a useful patch stays well
        // under a quarter of the bundle.
        Assert.True(patch.Size < newData.Size / 4, $"patch {patch.Size} of {newData.Size}");
        string basePath = Path.Combine(cache, "Main", "bundles", oldData.Name);
        string patchPath = Path.Combine(pkg.PackageDir, patch.Name);
        long listedPatchSize = patch.Size;
        // "patch used" has no case here: nothing is broken for it.
        switch (fault)
        {
            case "patch missing":
                File.Delete(patchPath);
                break;
            case "patch damaged":
                Flip(patchPath);
                break;
            case "base missing":
                File.Delete(basePath);
                break;
            case "base damaged":
                // The damaged base keeps its name and length, so the plan still counts on the
                // patch, unlike when the base is missing.
                Flip(basePath);
                break;
            case "result wrong":
            {
                // A sound, signed patch that makes other bytes than the bundle it names.
                byte[] wrong = File.ReadAllBytes(pkg.BundlePath(newData));
                wrong[^1] ^= 0xFF;
                byte[] bad = BundlePatch.Create(File.ReadAllBytes(pkg.BundlePath(oldData)), wrong)!;
                File.WriteAllBytes(patchPath, bad);
                listedPatchSize = bad.Length;
                // Size and hash of the patch are replaced together and the manifest signed again,
                // so the patch itself passes its checks and the fault shows in the bundle it
                // makes. The search text has to match the manifest's layout, with a line break and
                // ten spaces between the two fields.
                pkg.PublishSignedManifest(File.ReadAllText(pkg.ManifestPath)
                    .Replace($"\"size\": {patch.Size},\n          \"sha256\": \"{patch.Sha256}\"",
                        $"\"size\": {bad.Length},\n          \"sha256\": \"{Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bad))}\""));
                break;
            }
        }
        // Without this the requests of the first install would be counted with those of the
        // update.
        relay.Requests.Clear();

        var run = Expect(UpdateRun.Run(cache, servers.Keys.FirstRoot, url, timeoutSeconds: Timeout));
        var requested = relay.Requests.ToArray();
        bool byPatch = fault == "patch used";
        // In a request line a space follows the path, so the added space matches the bundle itself
        // and not a longer name that begins the same way.
        Assert.Equal(byPatch, !requested.Any(r => r.Contains(newData.Name + " ", StringComparison.Ordinal)));
        // The plan is made before the patch is fetched or applied. A missing base is known by then
        // and the full size is planned; the other faults show later, so the patch size stays in
        // the plan even though the full bundle follows.
        Assert.Equal(fault == "base missing" ? newData.Size : listedPatchSize, run.PlannedBytes);
        var fallback = run.Log.Lines.Where(l => l.Contains("was not used", StringComparison.Ordinal)).ToList();
        // With no base there is no patch to try, hence no line about one; each other broken row
        // logs exactly one.
        Assert.Equal(byPatch || fault == "base missing" ? 0 : 1, fallback.Count);
        Assert.Empty(run.FileErrors);
        foreach (var b in v2.Bundles) Assert.True(BundleIntegrity.FileMatches(Path.Combine(cache, "Main", "bundles", b.Name), b), b.Name);
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(cache, "Main", "parts")));
        Assert.Equal(Lines(99, 20_000), Encoding.UTF8.GetString(run.Package.RequestRawFile(Changed).Data!));
    }

    [Theory]
    [InlineData("patch used")]
    [InlineData("patch missing")]
    public void AClientFiveVersionsBehindMovesOnlyWhatChanged(string fault)
    {
        using var site = InstalledV1("behind-" + fault.Replace(' ', '-'));
        var (pkg, v1, cache, relay) = site;
        string url = site.Url;

        // One file of the folder changes in each release.
        Manifest v6 = v1;
        // Release v replaces file v with text from seed 100 + v, so release 2 changes file02 with
        // seed 102 and release 6 changes file06 with seed 106. After the loop v6 holds the last
        // manifest.
        for (int v = 2; v <= 6; v++) v6 = pkg.WithFile($"Data/file{v:D2}.txt", Lines(100 + v, 20_000)).Build(v.ToString(System.Globalization.CultureInfo.InvariantCulture), dictionary: DictionaryMode.None);
        var newest = v6.FindBundle(v6.FindAsset(Changed)!.Bundle)!;
        // Patches are told apart by the hash of the bundle they start from; Single throws unless
        // exactly one starts from version 1.
        var fromV1 = newest.Patches.Single(p => p.From == v1.FindBundle(v1.FindAsset(Changed)!.Bundle)!.Sha256);
        // Five of the eight files changed, or 62.5 percent, so a patch that carries just those
        // fits under three quarters.
        Assert.True(fromV1.Size < newest.Size * 3 / 4, $"patch {fromV1.Size} of {newest.Size}");
        if (fault == "patch missing") File.Delete(Path.Combine(pkg.PackageDir, fromV1.Name));
        relay.Requests.Clear();

        var run = Expect(UpdateRun.Run(cache, servers.Keys.FirstRoot, url, timeoutSeconds: Timeout));
        bool byPatch = fault == "patch used";
        Assert.Equal(byPatch, !relay.Requests.Any(r => r.Contains(newest.Name + " ", StringComparison.Ordinal)));
        // The same in both rows, since a deleted patch is noticed when it is requested, after
        // planning.
        Assert.Equal(fromV1.Size, run.PlannedBytes);
        Assert.Equal(byPatch ? 0 : 1, run.Log.Lines.Count(l => l.Contains("was not used", StringComparison.Ordinal)));
        Assert.True(BundleIntegrity.FileMatches(Path.Combine(cache, "Main", "bundles", newest.Name), newest));
        for (int v = 2; v <= 6; v++)
            Assert.Equal(Lines(100 + v, 20_000), Encoding.UTF8.GetString(run.Package.RequestRawFile($"Data/file{v:D2}.txt").Data!));
    }

    /// <summary>A package whose folder holds eight text files, at version 1, installed by a client through a recording relay.</summary>
    private Installed InstalledV1(string id)
    {
        var pkg = servers.NewPackage(id).WithFile("Assets/Text/hello.txt", "hello");
        for (int i = 0; i < 8; i++) pkg.WithFile($"Data/file{i:D2}.txt", Lines(i, 20_000));
        // A dictionary would hold every byte of so small a package and leave a patch nothing to save.
        var site = new Installed(pkg, pkg.Build("1", dictionary: DictionaryMode.None), servers.CacheFor(id), new FaultProxy(servers.Serve, _ => null));
        // This first update fills the cache with the version 1 bundles that later patches start
        // from.
        Expect(UpdateRun.Run(site.Cache, servers.Keys.FirstRoot, site.Url, timeoutSeconds: Timeout));
        return site;
    }

    /// <summary>
    /// The caller owns this and must dispose it, which closes the relay, so it has to outlive the
    /// last update.
    /// </summary>
    private sealed record Installed(PackageFixture Package, Manifest V1, string Cache, FaultProxy Relay) : IDisposable
    {
        public string Url => Relay.Url(Package.UrlPath);

        public void Dispose() => Relay.Dispose();
    }

    private static UpdateRun Expect(UpdateRun run)
    {
        Assert.True(run.FailedStep == null, $"update failed at {run.FailedStep}: {run.Error}");
        return run;
    }

    /// <summary>
    /// The same seed and length give the same text again. The loop runs until the text is long
    /// enough and the rest is cut off, so the last row may be partial; all of it is ASCII, so
    /// 20,000 characters are 20,000 bytes in UTF-8.
    /// </summary>
    private static string Lines(int seed, int length)
    {
        var random = new Random(seed);
        var text = new StringBuilder();
        while (text.Length < length) text.Append("row ").Append(random.Next(1000)).Append(" of the sample table\n");
        return text.ToString(0, length);
    }

    /// <summary>
    /// XOR with 0xFF always changes the byte, and the length stays the same. The file must not be
    /// empty, as there would be no middle byte to index.
    /// </summary>
    private static void Flip(string path)
    {
        byte[] data = File.ReadAllBytes(path);
        data[data.Length / 2] ^= 0xFF;
        File.WriteAllBytes(path, data);
    }
}
