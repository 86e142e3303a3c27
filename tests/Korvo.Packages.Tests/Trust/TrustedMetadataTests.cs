/*
 * Checks TrustedMetadata by handing manifests straight to Accept. Signed builds and seals a
 * manifest, and Open starts a client on the one state file of the test, so a second Open on the
 * same path plays the part of a restart. xUnit creates a new instance for each test case, so keys,
 * folder and sequence floor never carry over from one case to the next. Most refusal cases change
 * a single thing and match the error text, which shows that the intended check did the refusing.
 */
using System.Security.Cryptography;
using System.Text;
using Korvo.Packages.Layout;
using Korvo.Packages.Tests.Support;
using Korvo.Packages.Trust;
using Korvo.Publishing.Signing;

namespace Korvo.Packages.Tests.Trust;

/// <summary>Manifests from this device (cache, build): release signatures of the accepted root, the rollback floor and the state file.</summary>
public sealed class TrustedMetadataTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvo-trust-").FullName;
    private readonly TestKeys _keys = new();

    private string State => Path.Combine(_dir, "trust.json");

    /// <summary>
    /// Keeps no client between calls: whatever a second one knows of the first must have come
    /// through the state file. The zero time span and system clock stay the same in all tests,
    /// which vary only the rebuild callback and the log.
    /// </summary>
    private TrustedMetadata Open(Func<(byte[], byte[])?>? rebuildFrom = null, RecordingLogger? log = null) =>
        new(_keys.FirstRoot, State, TimeProvider.System, TimeSpan.Zero, rebuildFrom, log);

    /// <summary>
    /// Seals exactly the bytes it returns, so a caller can spoil the signature by changing one byte
    /// of the body. Without keyPem the release key signs, which is what Accept demands.
    /// </summary>
    private (byte[] Body, byte[] Seals) Signed(long sequence, string version = "1.0.0", string package = "Main", string? keyPem = null)
    {
        byte[] body = new Manifest(package, version, sequence, [], []).ToJson();
        using var key = SigningKey.FromPem(keyPem ?? _keys.ReleasePem);
        return (body, TestKeys.Seal(key, body));
    }

    [Fact]
    public void TheNewestSequenceSurvivesARestartAndRefusesRollback()
    {
        // Sequence 5 sets the floor and goes to the state file; this client is then dropped.
        var (b5, s5) = Signed(5, "2.0");
        Open().Accept(b5, s5, "Main", "2.0");

        var restarted = Open();
        Assert.Equal(5, restarted.NewestSequence);
        var (b4, s4) = Signed(4, "1.9");
        // Sequence 4 is properly signed and its version is the requested one, so just the floor of
        // 5 can refuse it.
        var e = Assert.Throws<ManifestException>(() => restarted.Accept(b4, s4, "Main", "1.9"));
        Assert.Contains("older than the newest accepted sequence 5", e.Message);
        Assert.Equal(5, restarted.Accept(b5, s5, "Main", null).Sequence); // the same manifest again is fine
    }

    /// <summary>
    /// The data is static and exists before any test instance, while the keys belong to an
    /// instance. Each row therefore holds a function that makes its manifest from the running test.
    /// The last two rows are correctly signed, so they get past the signature check and fail on the
    /// name or version.
    /// </summary>
    public static TheoryData<string, Func<TrustedMetadataTests, (byte[], byte[])>, string> Refusals() => new()
    {
        { "signed by a key that is not a release key", t => t.Signed(1, keyPem: t._keys.TimestampPem), "0 valid signatures of the 1 needed from release keys of root 1; signed by" },
        { "body changed after signing", t => { var (b, s) = t.Signed(1); b[^3] ^= 1; return (b, s); }, "0 valid signatures of the 1 needed" },
        { "signature set garbage", t => (t.Signed(1).Body, Encoding.ASCII.GetBytes("nonsense")), "signature set is malformed" },
        { "one key signing twice", t => (t.Signed(1).Body, Encoding.ASCII.GetBytes("{\"ab\":\"AA==\",\"ab\":\"AA==\"}")), "signs twice" },
        { "other package", t => t.Signed(1, package: "Other"), "for package 'Other'" },
        { "other version", t => t.Signed(1, version: "9.9"), "not the requested '1.0.0'" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void UntrustedManifestsAreRefusedAndLeaveTheFloorAlone(string _, Func<TrustedMetadataTests, (byte[], byte[])> make, string error)
    {
        var trust = Open();
        var (body, seals) = make(this);
        var e = Assert.Throws<ManifestException>(() => trust.Accept(body, seals, "Main", "1.0.0"));
        Assert.Contains(error, e.Message);
        // -1 is the sequence of a client that has accepted nothing. The missing state file shows
        // that a refusal writes nothing either, so a restart would not pick up a floor from it.
        Assert.Equal(-1, trust.NewestSequence);
        Assert.False(File.Exists(State));
    }

    [Fact]
    public void TheSameSequenceWithOtherContentIsRefused()
    {
        var trust = Open();
        var (b, s) = Signed(3, "1.0");
        trust.Accept(b, s, "Main", null);
        // Both manifests carry sequence 3 and valid signatures, and the null version asks for none
        // in particular, so the differing content is the sole ground for refusal.
        var (other, otherSeals) = Signed(3, "1.1");
        Assert.Contains("already accepted with other content; refused until the publisher builds a version with a higher sequence", Assert.Throws<ManifestException>(() => trust.Accept(other, otherSeals, "Main", null)).Message);
    }

    [Fact]
    public void TheSingleKeyStateMovesToTheChainWithItsFloorAndItsSignature()
    {
        // Before roots: trust.json held the floor alone and the cached manifest one bare DER signature
        // by the key root 1 now names as its release key.
        var (body, _) = Signed(5, "1.0.5");
        using var release = _keys.Release();
        // Sign gives the signature bytes alone, whereas Signed returns a signature set, which is
        // why its seals are discarded here.
        byte[] bareSignature = release.Sign(body);
        // The hash must be that of this very body: the manifest sits exactly on the floor of 5,
        // where other content would be refused.
        File.WriteAllText(State, $"{{\"sequence\":5,\"sha256\":\"{Convert.ToHexStringLower(SHA256.HashData(body))}\"}}");

        var trust = Open();
        Assert.Equal(5, trust.Accept(body, bareSignature, "Main", null).Sequence);
        var (older, olderSeals) = Signed(4, "1.0.4");
        Assert.Contains("older than the newest accepted sequence 5", Assert.Throws<ManifestException>(() => trust.Accept(older, olderSeals, "Main", null)).Message);
        var (newer, newerSeals) = Signed(6, "1.0.6");
        trust.Accept(newer, newerSeals, "Main", null);

        // Reads the file itself to prove that sequence 6 was saved in the new form, then opens
        // another client on it to prove that the form loads with root 1.
        var moved = TrustState.Load(State);
        Assert.Equal((6L, 1L), (moved.Manifest.Sequence, Open().Root.Serial));
    }

    public static TheoryData<string, bool, long> Rebuilds() => new()
    {
        { "the accepted manifest keeps its floor", true, 7 },
        { "without one the client starts as a fresh install", false, -1 },
    };

    [Theory]
    [MemberData(nameof(Rebuilds))]
    public void AnUnreadableStateFileIsRebuiltNeverTrustedBlindly(string _, bool accepted, long floor)
    {
        File.WriteAllText(State, "{ not json");
        var (body, seals) = Signed(7, "1.0.7");
        var log = new RecordingLogger();

        // Accept is not called in this test, so a floor of 7 can come only from the manifest the
        // callback returns. When it returns null, the floor is -1.
        var trust = Open(() => accepted ? (body, seals) : null, log);

        Assert.Equal(floor, trust.NewestSequence);
        Assert.Contains(log.Lines, l => l.Contains("trust state rebuilt", StringComparison.Ordinal));
        // The rebuilt state must also be on disk, or the next start would meet the broken file
        // again.
        Assert.Equal(floor, TrustState.Load(State).Manifest.Sequence);
    }

    [Fact]
    public void ARootWithAKeyThatIsNotP256IsRefused()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        byte[] spki = p384.ExportSubjectPublicKeyInfo();
        // The id is computed from the real key bytes, so it matches its key and the curve is what
        // stands out.
        string id = TrustKey.IdOf(spki);
        // With three dollar signs only triple braces insert a value, which leaves the single and
        // double braces of the JSON as they are.
        string body = $$$"""{"kind":"root","serial":1,"validUntil":"2030-01-01T00:00:00Z","keyring":{"{{{id}}}":"{{{Convert.ToBase64String(spki)}}}"},"duties":{}}""";
        byte[] file = Encoding.UTF8.GetBytes($$$"""{"body":{{{body}}},"seals":{}}""");
        Assert.Contains("P-256", Assert.Throws<ManifestException>(() => new TrustedMetadata(file, null, TimeProvider.System, TimeSpan.Zero)).Message);
    }

    public void Dispose() => Directory.Delete(_dir, true);
}
