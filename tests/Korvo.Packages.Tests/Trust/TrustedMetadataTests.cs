using System.Text;
using Korvo.Publishing.Signing;
using Korvo.Packages.Layout;
using Korvo.Packages.Tests.Support;
using Korvo.Packages.Trust;

namespace Korvo.Packages.Tests.Trust;

public sealed class TrustedMetadataTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvo-trust-").FullName;
    private readonly TestKeys _keys = new();

    private string State => Path.Combine(_dir, "trust.json");

    private (byte[] Body, byte[] Sig) Signed(long sequence, string version = "1.0.0", string package = "Main", TestKeys? keys = null)
    {
        byte[] body = new Manifest(package, version, sequence, [], []).ToJson();
        return (body, DeterministicEcdsa.SignData(body, (keys ?? _keys).PrivateScalar));
    }

    [Fact]
    public void TheNewestSequenceSurvivesARestartAndRefusesRollback()
    {
        var (b5, s5) = Signed(5, "2.0");
        new TrustedMetadata(_keys.PublicPem, State).Accept(b5, s5, "Main", "2.0");

        var restarted = new TrustedMetadata(_keys.PublicPem, State);
        Assert.Equal(5, restarted.NewestSequence);
        var (b4, s4) = Signed(4, "1.9");
        var e = Assert.Throws<ManifestException>(() => restarted.Accept(b4, s4, "Main", "1.9"));
        Assert.Contains("older than the newest accepted sequence 5", e.Message);
        Assert.Equal(5, restarted.Accept(b5, s5, "Main", null).Sequence); // the same manifest again is fine
    }

    public static TheoryData<string, Func<TrustedMetadataTests, (byte[], byte[])>, string> Refusals() => new()
    {
        { "signed by another key", t => t.Signed(1, keys: new TestKeys()), "signature does not verify" },
        { "body changed after signing", t => { var (b, s) = t.Signed(1); b[^3] ^= 1; return (b, s); }, "signature does not verify" },
        { "signature garbage", t => (t.Signed(1).Body, Encoding.ASCII.GetBytes("nonsense")), "signature does not verify" },
        { "other package", t => t.Signed(1, package: "Other"), "for package 'Other'" },
        { "other version", t => t.Signed(1, version: "9.9"), "not the requested '1.0.0'" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void UntrustedManifestsAreRefusedAndLeaveTheFloorAlone(string _, Func<TrustedMetadataTests, (byte[], byte[])> make, string error)
    {
        var trust = new TrustedMetadata(_keys.PublicPem, State);
        var (body, sig) = make(this);
        var e = Assert.Throws<ManifestException>(() => trust.Accept(body, sig, "Main", "1.0.0"));
        Assert.Contains(error, e.Message);
        Assert.Equal(-1, trust.NewestSequence);
        Assert.False(File.Exists(State));
    }

    [Fact]
    public void TheSameSequenceWithOtherContentIsRefused()
    {
        var trust = new TrustedMetadata(_keys.PublicPem, State);
        var (b, s) = Signed(3, "1.0");
        trust.Accept(b, s, "Main", null);
        var (other, otherSig) = Signed(3, "1.1");
        Assert.Contains("already accepted with different content", Assert.Throws<ManifestException>(() => trust.Accept(other, otherSig, "Main", null)).Message);
    }

    [Fact]
    public void AnUnreadableStateFileIsAnErrorNotAFreshStart()
    {
        File.WriteAllText(State, "{ not json");
        Assert.Throws<InvalidDataException>(() => new TrustedMetadata(_keys.PublicPem, State));
    }

    [Fact]
    public void OnlyP256PublicKeysAreTaken()
    {
        using var rsa = System.Security.Cryptography.RSA.Create(2048);
        Assert.Throws<ArgumentException>(() => new TrustedMetadata(rsa.ExportSubjectPublicKeyInfoPem(), State));
        using var p384 = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP384);
        Assert.Contains("P-256", Assert.Throws<ArgumentException>(() => new TrustedMetadata(p384.ExportSubjectPublicKeyInfoPem(), State)).Message);
    }

    public void Dispose() => Directory.Delete(_dir, true);
}
