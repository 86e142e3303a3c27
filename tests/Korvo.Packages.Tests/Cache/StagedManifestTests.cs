using Korvo.Packages.Tests.Support;
using Korvo.Testing;

namespace Korvo.Packages.Tests.Cache;

/// <summary>
/// An update's manifest is staged in the cache, then the trust state keeps it, then it becomes the accepted one. A start
/// that finds the cache as a kill left it between those writes plays a version the trust state takes, without the server.
/// </summary>
public sealed class StagedManifestTests(ServersFixture servers) : IClassFixture<ServersFixture>
{
    // Which version's trust.json and accepted.manifest the cache holds, what is staged, and the version a start plays.
    [Theory]
    [InlineData("1", "1", null, "1.0.0")] // killed before the new manifest was staged
    [InlineData("1", "1", "2", "2.0.0")] // after staging, before the trust state kept it: checked again and taken
    [InlineData("2", "1", "2", "2.0.0")] // after the trust state, before the promotion
    [InlineData("2", "2", null, "2.0.0")] // after the promotion
    [InlineData("1", "1", "2 with a bad signature", "1.0.0")] // a staged file the trust state refuses is dropped
    public void AStartFromACacheCutAmongTheWritesPlaysATrustedVersion(string trust, string accepted, string? staged, string plays)
    {
        string id = $"staged-{trust}-{accepted}-{staged}".Replace(' ', '-');
        var pkg = servers.NewPackage(id).WithRandomFiles(3, 2000);
        string url = servers.Serve.Url(pkg.UrlPath);
        string cache = servers.CacheFor(id);
        string dir = Path.Combine(cache, PackageFixture.Package);
        var kept = new Dictionary<string, (byte[] Trust, byte[] Accepted)>();
        foreach (string version in new[] { "1", "2" })
        {
            pkg.WithRandomFiles(3, 2000, seed: version[0]).Build($"{version}.0.0");
            var run = UpdateRun.Run(cache, servers.Keys.FirstRoot, url);
            Assert.True(run.FailedStep == null, run.Error);
            kept[version] = (File.ReadAllBytes(Path.Combine(dir, "trust.json")), File.ReadAllBytes(Path.Combine(dir, "accepted.manifest")));
        }
        File.WriteAllBytes(Path.Combine(dir, "trust.json"), kept[trust].Trust);
        File.WriteAllBytes(Path.Combine(dir, "accepted.manifest"), kept[accepted].Accepted);
        string stagedPath = Path.Combine(dir, "staged.manifest");
        if (staged != null)
        {
            byte[] file = kept[staged[..1]].Accepted;
            if (staged.EndsWith("bad signature", StringComparison.Ordinal)) file[^2] ^= 0x01; // the body, which its signatures no longer cover
            File.WriteAllBytes(stagedPath, file);
        }
        string offline = $"http://127.0.0.1:{FreePort.Closed()}{pkg.UrlPath}";

        var start = UpdateRun.SetUp(cache, servers.Keys.FirstRoot, offline);

        Assert.True(start.FailedStep == null, start.Error);
        Assert.Equal(plays, start.Package.ActiveVersion);
        Assert.False(File.Exists(stagedPath), "the staged manifest was left for the next start");
        if (staged?.EndsWith("bad signature", StringComparison.Ordinal) == true)
            Assert.Contains(start.Log.Lines, l => l.Contains("staged manifest of 'Main' is ignored", StringComparison.Ordinal));
        // What the start took is on disk: the next one plays it too.
        Assert.Equal(plays, UpdateRun.SetUp(cache, servers.Keys.FirstRoot, offline).Package.ActiveVersion);
    }
}
