using BenchmarkDotNet.Attributes;
using Korvo.Packages.Layout;
using Korvo.Packages.Trust;
using Korvo.Publishing.Signing;

namespace Korvo.Bench.Packages;

/// <summary>
/// What the client's trust checks cost on top of the requests: from the root the build ships, along
/// <see cref="NewRoots"/> newer roots (each with three root keys, two of which sign; each rotates the
/// release and timestamp keys, and with <see cref="NewRootKeys"/> also hands the root duty to three new
/// keys, so two of the previous root's holders sign as well), then the stamp and a manifest of 100
/// assets. All files are in memory.
/// </summary>
[MemoryDiagnoser]
public class TrustWalkBench
{
    private byte[] _firstRoot = [];
    private List<byte[]> _roots = [];
    private byte[] _stamp = [];
    private byte[] _manifest = [];
    private byte[] _seals = [];

    [Params(0, 10)]
    public int NewRoots { get; set; }

    [Params(false, true)]
    public bool NewRootKeys { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var (first, roots, stamp, manifest, seals) = TrustChainSample.Make(NewRoots, NewRootKeys);
        (_firstRoot, _roots, _stamp, _manifest, _seals) = (first, roots, stamp, manifest, seals);
    }

    [Benchmark]
    public Manifest Walk() => Walk(_firstRoot, _roots, _stamp, _manifest, _seals);

    public static Manifest Walk(byte[] firstRoot, List<byte[]> roots, byte[] stamp, byte[] manifest, byte[] seals)
    {
        var trust = new TrustedMetadata(firstRoot, null, TimeProvider.System, TimeSpan.Zero);
        var update = trust.BeginUpdate();
        foreach (var root in roots) update.AddRoot(root);
        update.AcceptStamp(stamp, "Main");
        return update.AcceptManifest(manifest, seals, "Main");
    }
}

/// <summary>A root chain, a stamp and a signed manifest as a publisher makes them, for the trust benchmarks.</summary>
public static class TrustChainSample
{
    public static (byte[] FirstRoot, List<byte[]> Roots, byte[] Stamp, byte[] Manifest, byte[] Seals) Make(int newRoots, bool newRootKeys, int assets = 100)
    {
        var validUntil = DateTimeOffset.UtcNow.AddYears(1);
        var holders = Enumerable.Range(0, 3).Select(_ => SigningKey.Generate()).ToList();
        var release = SigningKey.Generate();
        var timestamp = SigningKey.Generate();
        var files = new List<byte[]>();
        for (int serial = 1; serial <= newRoots + 1; serial++)
        {
            var current = serial > 1 && newRootKeys ? Enumerable.Range(0, 3).Select(_ => SigningKey.Generate()).ToList() : holders;
            if (serial > 1)
            {
                release.Dispose();
                timestamp.Dispose();
                (release, timestamp) = (SigningKey.Generate(), SigningKey.Generate());
            }
            var root = RootFiles.Create(serial, validUntil, new RootFiles.Members(current.Select(k => k.Public).ToList(), 2),
                new RootFiles.Members([release.Public], 1), new RootFiles.Members([timestamp.Public], 1));
            foreach (var key in current.Take(2).Concat(current == holders ? [] : holders.Take(2))) key.Seal(root.Body, root.Seals);
            files.Add(root.ToJson());
            if (current != holders)
            {
                holders.ForEach(k => k.Dispose());
                holders = current;
            }
        }
        holders.ForEach(k => k.Dispose());

        var bundles = Enumerable.Range(0, 10).Select(i => new string((char)('0' + i), 64)).Select(sha => new ManifestBundle(sha + ".kvb", 1000, sha)).ToList();
        var entries = Enumerable.Range(0, assets).Select(i => new ManifestAsset($"Assets/Data/file{i:D4}.bytes", bundles[i % bundles.Count].Name, "bytes"));
        byte[] manifest = new Manifest("Main", "1.0.0", 1, bundles, entries, validUntil: validUntil).ToJson();
        var seals = new SealSet();
        release.Seal(manifest, seals);
        var stamp = new StampDocument("Main", "1.0.0", Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(manifest)), manifest.Length, 1, DateTimeOffset.UtcNow.AddDays(1));
        byte[] body = stamp.ToBody();
        var stampSeals = new SealSet();
        timestamp.Seal(body, stampSeals);
        release.Dispose();
        timestamp.Dispose();
        return (files[0], files.Skip(1).ToList(), new SignedEnvelope(body, stampSeals).ToJson(), manifest, seals.ToJson());
    }
}
