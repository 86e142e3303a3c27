/*
 * Cases pairs the faults with the servers, and Fault runs one pair from start to end. It builds a
 * package and takes a cache under an id made from the pair, then spoils the address, the answers
 * or the published files, runs the update and checks where it stopped. Expect compares the failed
 * step and the message, while AssertBundleRefused and AssertCacheComplete look at what the run
 * left in the cache. Published files are spoiled after the build and before the update that has to
 * meet the damage.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Korvo.Packages.Layout;
using Korvo.Packages.Tests.Support;
using Korvo.Testing;

namespace Korvo.Packages.Tests.Download;

/// <summary>
/// The client against real servers on loopback (nginx and "Korvo.Pack serve"), each row one way
/// a server or a publisher can go wrong. A relay in front of the server cuts or stalls answers.
/// </summary>
public sealed class FaultTableTests(ServersFixture servers) : IClassFixture<ServersFixture>
{
    /// <summary>
    /// Fifteen faults on two servers, less the one pair left out, make 29 rows. A name added here
    /// needs a case in the switch of Fault, which throws on a name it does not know.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        string[] faults = ["server down", "404", "500", "slow version", "slow past timeout", "cut mid-file", "cut mid-file (small)", "wrong length",
            "wrong hash", "wrong hash (small)", "bad signature", "older sequence", "fallback host", "path escape", "unknown format"];
        foreach (string server in new[] { "nginx", "pack-serve" })
            foreach (string fault in faults)
                if (!(fault == "500" && server == "pack-serve")) data.Add(server, fault); // only nginx is told to fail with 500
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Fault(string serverName, string fault)
    {
        var server = servers.Server(serverName);
        // Package and cache are both asked for by this id, so rows do not share downloads: "nginx"
        // with "cut mid-file" becomes nginx-cut-mid-file.
        string id = (serverName + "-" + fault).Replace(' ', '-');
        var pkg = servers.NewPackage(id)
            .WithFile("Assets/Text/hello.txt", "hello")
            .WithRandomFiles(3, 300_000)
            .WithFile("Data/small.bytes", RandomNumberGenerator.GetBytes(60_000));
        // Grouping by file keeps the 60,000-byte file in a bundle apart from the 300,000-byte
        // ones. The small rows find it by size with Single, which throws unless exactly one bundle
        // fits the range.
        pkg.Build(grouping: Korvo.Publishing.Building.BundleGrouping.File);
        string cache = servers.CacheFor(id);
        string url = server.Url(pkg.UrlPath);
        var big = pkg.LargestBundle;
        // A bundle that comes in one read is written only once it is all in; the rows that cut or spoil a file try both kinds.
        var target = fault.EndsWith("(small)", StringComparison.Ordinal) ? pkg.Manifest.Bundles.Single(b => b.Size is > 50_000 and < 100_000) : big;

        // One second where a row waits for a time-out; elsewhere room for a busy machine.
        UpdateRun Update(string u, string? fallback = null, int timeout = 10) => UpdateRun.Run(cache, servers.Keys.FirstRoot, u, fallback, timeout);

        switch (fault)
        {
            case "server down":
                Expect(Update($"http://127.0.0.1:{FreePort.Closed()}{pkg.UrlPath}"), "version", "refused");
                break;
            case "404":
                Expect(Update(server.Url("/no-such" + pkg.UrlPath)), "version", "HTTP 404");
                break;
            case "500":
                Expect(Update(server.Url("/fault500" + pkg.UrlPath)), "version", "HTTP 500");
                break;
            case "slow version":
            {
                // nginx behind a relay that never answers; the tool's own server told to wait.
                using ITestServer slow = serverName == "nginx"
                    ? new FaultProxy(server, _ => new FaultProxy.Fault(0, Cut: false))
                    : new PackServer(servers.Site, "--delay-ms", "3000");
                // The tool's server waits 3000 ms, well past the limit of 1 s, so both kinds of
                // slow server end in the same message.
                Expect(Update(slow.Url(pkg.UrlPath), timeout: 1), "version", "did not answer within 1 s");
                break;
            }
            case "slow past timeout":
            {
                // Requests that do not name a .kvb file pass untouched, so version and manifest
                // succeed and the stall is first met in the download step.
                using var proxy = new FaultProxy(server, head => head.Contains(".kvb") ? new FaultProxy.Fault(0, Cut: false) : null);
                var run = Expect(UpdateRun.Run(cache, servers.Keys.FirstRoot, proxy.Url(pkg.UrlPath), timeoutSeconds: 1), "download", "sent nothing for 1 s");
                Assert.Contains(run.FileErrors, e => e.Error.Contains("sent nothing"));
                // EnumerateFiles throws on a missing folder, so this also requires that the run
                // got as far as creating it.
                Assert.Empty(Directory.EnumerateFiles(Path.Combine(cache, "Main", "bundles")));
                break;
            }
            case "cut mid-file" or "cut mid-file (small)":
            {
                int cuts = 0;
                // Past the first full read buffer of a large file, whose hash runs beside the next read.
                long cutAt = target.Size * 2 / 3;
                // The name is tested before the counter moves, so other requests do not use up the
                // one cut. Interlocked keeps the count right if the relay handles connections at
                // the same time.
                using var proxy = new FaultProxy(server, head =>
                    head.Contains(target.Name) && Interlocked.Increment(ref cuts) == 1 ? new FaultProxy.Fault(cutAt, Cut: true) : null);
                var run = Expect(Update(proxy.Url(pkg.UrlPath)), null, null);
                // A cut the retry mends is a warning in the log, not a failed file.
                Assert.Empty(run.FileErrors);
                Assert.Contains(run.Log.Lines, l => l.StartsWith($"warning: download of {target.Name}: ", StringComparison.Ordinal) && l.Contains("trying again"));
                Assert.Contains(proxy.Requests, r => r.StartsWith($"GET {pkg.UrlPath}/package.stamp HTTP/", StringComparison.Ordinal));
                // Single also proves that the retry asked for the rest of the file once, and did
                // not start over without a Range header.
                string resumed = Assert.Single(proxy.Requests, r => r.Contains(target.Name) && r.Contains("Range:", StringComparison.OrdinalIgnoreCase));
                // A header with "bytes=200000-" gives "200000-" after the first split and 200000
                // after the second.
                long from = long.Parse(resumed.Split("bytes=")[1].Split('-')[0], CultureInfo.InvariantCulture);
                // At least 1 means bytes from the cut answer were kept. More than cutAt is
                // impossible for an honest resume, as the relay let no more through: a bundle of
                // 300,000 bytes is cut at 200,000.
                Assert.InRange(from, 1, cutAt);
                AssertCacheComplete(pkg, cache);
                break;
            }
            case "wrong length":
                // The manifest still lists the old size, so the file is now five bytes longer than
                // the client was told.
                File.AppendAllText(pkg.BundlePath(big), "extra");
                AssertBundleRefused(Expect(Update(url), "download", "the manifest says"), big, cache);
                break;
            case "wrong hash" or "wrong hash (small)":
            {
                byte[] data = File.ReadAllBytes(pkg.BundlePath(target));
                // Flipping one byte leaves the length as listed, so the hash is what has to catch
                // it.
                data[data.Length / 2] ^= 0xFF;
                File.WriteAllBytes(pkg.BundlePath(target), data);
                AssertBundleRefused(Expect(Update(url), "download", "SHA-256"), target, cache);
                break;
            }
            case "bad signature":
            {
                // The signature is left as it was, so it no longer covers the edited text. If the
                // search text were not found, Replace would change nothing, the update would
                // succeed and Expect would fail the row.
                string json = File.ReadAllText(pkg.ManifestPath).Replace("\"sequence\": 1", "\"sequence\": 9");
                File.WriteAllText(pkg.ManifestPath, json);
                pkg.Restamp();
                Expect(Update(url), "manifest", "0 valid signatures of the 1 needed");
                break;
            }
            case "older sequence":
                // The first update makes the cache remember sequence 5. The second build has a
                // higher version, 1.0.1, but sequence 3, which shows that the sequence decides and
                // not the version.
                pkg.Build("1.0.0", sequence: 5);
                Expect(Update(url), null, null);
                pkg.WithFile("Assets/Text/hello.txt", "changed").Build("1.0.1", sequence: 3);
                Expect(Update(url), "manifest", "older than the newest accepted sequence 5");
                break;
            case "fallback host":
                // The first address refuses connections and the real one is passed as the
                // fallback, so success means the client moved on to it.
                Expect(Update($"http://127.0.0.1:{FreePort.Closed()}{pkg.UrlPath}", url), null, null);
                AssertCacheComplete(pkg, cache);
                break;
            case "path escape":
                // The changed manifest is signed again, so the signature check passes and the
                // refusal comes from the name itself.
                pkg.PublishSignedManifest(File.ReadAllText(pkg.ManifestPath).Replace($"\"name\": \"{big.Name}\"", "\"name\": \"../../escape.kvb\""));
                Expect(Update(url), "manifest", "'../../escape.kvb' is refused");
                // From Main/bundles in the cache, two steps up lead to the cache folder itself, so
                // this is where the file would have landed.
                Assert.False(File.Exists(Path.Combine(cache, "escape.kvb")));
                break;
            case "unknown format":
                pkg.PublishSignedManifest(File.ReadAllText(pkg.ManifestPath).Replace("\"format\": 3", "\"format\": 4"));
                Expect(Update(url), "manifest", "manifest format 4 is not one this client reads (it reads 3)");
                break;
            default:
                throw new ArgumentException(fault);
        }
    }

    /// <summary>
    /// A null failedStep means the update must succeed, and a null errorPart leaves the message
    /// unchecked. The run is returned so that a caller can go on to its log and file errors.
    /// </summary>
    private static UpdateRun Expect(UpdateRun run, string? failedStep, string? errorPart)
    {
        Assert.True(failedStep == run.FailedStep, $"expected failure at {failedStep ?? "(none)"}, got {run.FailedStep ?? "(none)"}: {run.Error}");
        if (errorPart != null) Assert.Contains(errorPart, run.Error);
        return run;
    }

    /// <summary>
    /// Refused bytes must be gone from both folders: under the final name they would pass for a
    /// finished bundle, and as a part file they would still lie in the cache.
    /// </summary>
    private static void AssertBundleRefused(UpdateRun run, ManifestBundle bundle, string cache)
    {
        // The first try, then the one retry a bad reply gets, then the failed file.
        Assert.Single(run.Log.Lines, l => l.StartsWith($"warning: download of {bundle.Name}: ", StringComparison.Ordinal));
        Assert.Single(run.FileErrors, e => e.File == bundle.Name);
        Assert.False(File.Exists(Path.Combine(cache, "Main", "bundles", bundle.Name)));
        Assert.False(File.Exists(Path.Combine(cache, "Main", "parts", bundle.Name + ".part")));
    }

    /// <summary>
    /// Call this after an update that succeeded in this process: the last check reads through the
    /// package "Main" which that run left registered, so it covers loading as well as the files on
    /// disk.
    /// </summary>
    private static void AssertCacheComplete(PackageFixture pkg, string cache)
    {
        foreach (var b in pkg.Manifest.Bundles)
            Assert.True(BundleIntegrity.FileMatches(Path.Combine(cache, "Main", "bundles", b.Name), b), b.Name);
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(cache, "Main", "parts")));
        var text = PackageSystem.FindPackage("Main")!.RequestRawFile("Assets/Text/hello.txt");
        Assert.Equal("hello", Encoding.UTF8.GetString(text.Data!));
    }
}
