/*
 * Writes a trust.json by hand or through an earlier acceptance, opens TrustedMetadata over it as a
 * starting client would, and checks which root and which manifest floor result. Sequence numbers
 * tell the sources apart: 9 comes from a hand-written state, 3 from the accepted manifest used for
 * rebuilding, and -1 means no floor. The later tests accept manifests on the opened object, to
 * show when a floor blocks, when it gives way and when nothing is written. Opening again over the
 * same folder stands for a restart.
 */
using System.Security.Cryptography;
using System.Text;
using Korvo.Packages.Layout;
using Korvo.Packages.Tests.Support;
using Korvo.Packages.Trust;
using Korvo.Publishing.Signing;

namespace Korvo.Packages.Tests.Trust;

/// <summary>
/// A stored trust.json read under the root the build ships: the roots that follow from it count, the rest of the
/// file is set aside whole and the manifest floor rebuilt from the accepted manifest; files of earlier formats load.
/// </summary>
public sealed class StoredStateTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for every test case, so the folder, keys and log are not shared
    /// between cases.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("korvo-state-").FullName;
    private readonly TestKeys _keys = new();
    private readonly TestKeys _other = new();
    private readonly RecordingLogger _log = new();
    private readonly (byte[] Body, byte[] Seals) _accepted;

    /// <summary>
    /// Set in the constructor because signing needs _keys, and a field initializer cannot use other
    /// instance members.
    /// </summary>
    public StoredStateTests() => _accepted = SignedManifest(3);

    private string State => Path.Combine(_dir, "trust.json");

    private string SetAside => Path.Combine(_dir, TrustedMetadata.SetAsideFileName);

    /// <summary>
    /// Builds a new object on every call, so what a second call sees has come from the file. The
    /// lambda supplies the accepted manifest from which a lost floor is rebuilt.
    /// </summary>
    private TrustedMetadata Open(byte[]? builtInRoot = null) =>
        new(builtInRoot ?? _keys.FirstRoot, State, TimeProvider.System, TimeSpan.Zero, () => _accepted, _log);

    private (byte[] Body, byte[] Seals) SignedManifest(long sequence, SigningKey? release = null)
    {
        // The sequence is also the last part of the version, so sequence 3 is 1.0.3. The seals are
        // returned beside the body, not inside it.
        byte[] body = new Manifest("Main", $"1.0.{sequence}", sequence, [], [], validUntil: DateTimeOffset.UtcNow.AddYears(1)).ToJson();
        return (body, release == null ? _keys.SealRelease(body) : TestKeys.Seal(release, body));
    }

    /// <summary>Root <paramref name="serial"/> of <paramref name="keys"/>, signed by their root key; another release key when given.</summary>
    private static byte[] Root(TestKeys keys, long serial, SigningKey? release = null)
    {
        using var root = keys.Root();
        using var ownRelease = keys.Release();
        using var stamp = keys.Timestamp();
        // A given release key replaces the publisher's own in the release duty, while root and
        // timestamp keys stay. The root key signs in either case, so the result still follows from
        // root 1.
        var envelope = RootFiles.Create(serial, DateTimeOffset.UtcNow.AddYears(1), new([root.Public], 1), new([(release ?? ownRelease).Public], 1), new([stamp.Public], 1));
        root.Seal(envelope.Body, envelope.Seals);
        return envelope.ToJson();
    }

    /// <summary>
    /// This format holds a single root, whatever its serial; the next one holds a list of the roots
    /// that come after the build's own.
    /// </summary>
    private static string Format2(byte[] root, long manifestSequence) =>
        $"{{\"format\":2,\"root\":{Encoding.UTF8.GetString(root).Trim()},{Floors(manifestSequence)}}}";

    private static string Format3(long manifestSequence, params byte[][] roots) =>
        $"{{\"format\":3,\"roots\":[{string.Join(",", roots.Select(r => Encoding.UTF8.GetString(r).Trim()))}],{Floors(manifestSequence)}}}";

    // Floors as earlier builds wrote them, without seals.
    private static string Floors(long manifestSequence) =>
        $"\"stamp\":{{\"sequence\":4,\"sha256\":\"{new string('a', 64)}\"}},\"manifest\":{{\"sequence\":{manifestSequence},\"sha256\":\"{new string('b', 64)}\"}}";

    /// <summary>
    /// The columns are the file's content, the expected root serial, the expected floor and the
    /// reason for setting the file aside. Root and floor stand or fall together: a chain that holds
    /// keeps 9, a broken one falls back to root 1 and 3. The content comes from a function of the
    /// test instance, because static data cannot reach the keys of the case being run.
    /// </summary>
    public static TheoryData<string, Func<StoredStateTests, string>, long, long, string?> States() => new()
    {
        { "format 2 holding the build's own root", t => Format2(t._keys.FirstRoot, 9), 1, 9, null },
        { "format 2 holding the root that follows the build's", t => Format2(Root(t._keys, 2), 9), 2, 9, null },
        { "the single-key state before roots", _ => $$"""{"sequence":9,"sha256":"{{new string('b', 64)}}"}""", 1, 9, null },
        { "a chain checked link by link from the build's root", t => Format3(9, Root(t._keys, 2), Root(t._keys, 3)), 3, 9, null },
        { "another publisher's root 1", t => Format2(t._other.FirstRoot, 9), 1, 3, "its root 1 is not the build's root 1" },
        { "another publisher's root 2", t => Format3(9, Root(t._other, 2)), 1, 3, "root 2 has 0 valid signatures of the 1 needed from root keys of root 1" },
        { "a chain with a root missing", t => Format3(9, Root(t._keys, 3)), 1, 3, "root-3.json carries serial 3, not 2" },
        { "a file that is not JSON", _ => "{ not json", 1, 3, "is unreadable" },
        { "a floor whose hash is not hex", _ => $$$"""{"format":3,"roots":[],"stamp":{"sequence":4,"sha256":"{{{new string('z', 64)}}}","seals":{}},"manifest":{"sequence":9,"sha256":null}}""",
            1, 3, "is not 64 lower-case hex digits" },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void AStoredStateCountsOnlyAsFarAsItFollowsFromTheBuildsRoot(string _, Func<StoredStateTests, string> make, long serial, long floor, string? setAsideBecause)
    {
        // Made once and kept, because the set-aside file is compared with exactly this text and
        // building a root again would give another expiry time.
        string stored = make(this);
        File.WriteAllText(State, stored);

        var trust = Open();

        Assert.Equal((serial, floor), (trust.Root.Serial, trust.NewestSequence));
        // SingleOrDefault also fails the test if the rebuilding is reported twice.
        var warning = _log.Lines.SingleOrDefault(l => l.Contains("trust state rebuilt", StringComparison.Ordinal));
        if (setAsideBecause == null)
        {
            Assert.Null(warning);
            Assert.False(File.Exists(SetAside));
            return;
        }
        Assert.Contains(setAsideBecause, warning);
        Assert.Contains("from the accepted manifest (sequence 3)", warning);
        Assert.Equal(stored, File.ReadAllText(SetAside)); // nothing is lost
        // Each Open here reads the file the first one rebuilt, so both the root and the floor must
        // have been saved and must load without the discarded content.
        Assert.Equal((1L, 3L), (Open().Root.Serial, Open().NewestSequence)); // the rebuilt file loads as it was left
    }

    /// <summary>
    /// What decides is whether the new root still names the release key, not whether the floor has
    /// seals: with the key kept, 3 and 9 stay; with the duty handed over, both become -1.
    /// </summary>
    public static TheoryData<string, bool, bool, long> NewerBuilds() => new()
    {
        { "a newer build's root that keeps the release key", true, false, 3 },
        { "a newer build's root that hands the release duty to another key", true, true, -1 },
        { "a floor stored without seals, under a newer build's root that keeps the release key", false, false, 9 },
        { "a floor stored without seals, under a newer build's root that hands the release duty to another key", false, true, -1 },
    };

    [Theory]
    [MemberData(nameof(NewerBuilds))]
    public void ANewerBuildsRootKeepsEachFloorItStillVouchesFor(string _, bool withSeals, bool newReleaseKey, long floor)
    {
        if (withSeals)
        {
            var (body, seals) = _accepted;
            // Accepting through the real path stores the floor together with its seals; the other
            // branch writes the older format, which has none.
            Open().Accept(body, seals, "Main", null);
        }
        else File.WriteAllText(State, Format2(_keys.FirstRoot, 9));
        using var other = SigningKey.Generate();

        // The build now ships root 2 while the stored state was made under root 1, so the root
        // moves on without any download.
        var trust = Open(Root(_keys, 2, newReleaseKey ? other : null));

        Assert.Equal((2L, floor), (trust.Root.Serial, trust.NewestSequence));
        Assert.False(File.Exists(SetAside));
        // Below the old floor, a manifest of the new root's release key is taken only where the floor dropped.
        var (older, olderSeals) = SignedManifest(2, newReleaseKey ? other : null);
        // The manifest has sequence 2, below either kept floor (3 or 9), so it is refused although
        // its signature is good. Where the floor dropped to -1, the same sequence is accepted
        // below.
        if (floor >= 0)
        {
            Assert.Contains("refused as a rollback", Assert.Throws<ManifestException>(() => trust.Accept(older, olderSeals, "Main", null)).Message);
            return;
        }
        Assert.Equal(2, trust.Accept(older, olderSeals, "Main", null).Sequence);
        var (oldKeys, oldSeals) = _accepted;
        // The earlier manifest has the higher sequence, 3 against 2, so the floor would let it
        // pass; it fails because its signer no longer has the release duty.
        Assert.Contains("0 valid signatures", Assert.Throws<ManifestException>(() => trust.Accept(oldKeys, oldSeals, "Main", null)).Message);
    }

    [Fact]
    public void AConflictingFloorThatItsKeysDoNotVouchForGivesWay()
    {
        // A floor written before seals were kept: the same sequence with other content is taken, and said so.
        File.WriteAllText(State, Format2(_keys.FirstRoot, 3));
        var trust = Open();
        var (body, seals) = _accepted;

        Assert.Equal(3, trust.Accept(body, seals, "Main", null).Sequence);

        Assert.Contains(_log.Lines, l => l.Contains("manifest sequence 3 was accepted before with other content that its keys do not vouch for", StringComparison.Ordinal));
        // The hash in the file must now be the real one, or the same conflict would come back at
        // the next start.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(body)), TrustState.Load(State).Manifest.Sha256);
    }

    [Fact]
    public void WhatWasAcceptedAlreadyWritesNothingWhenItComesAgain()
    {
        var (body, seals) = _accepted;
        // Hash and length are those of the accepted body, so that AcceptManifest finds the
        // manifest this stamp names.
        var stamp = new StampDocument("Main", "1.0.3", Convert.ToHexStringLower(SHA256.HashData(body)), body.Length, 1, DateTimeOffset.UtcNow.AddHours(1));
        var stampSeals = new SealSet();
        using (var key = _keys.Timestamp()) key.Seal(stamp.ToBody(), stampSeals);
        byte[] stampFile = new SignedEnvelope(stamp.ToBody(), stampSeals).ToJson();
        var trust = Open();
        // The stamp goes first because the manifest is checked against it; each call begins a new
        // update on the same trust object.
        void Update()
        {
            var update = trust.BeginUpdate();
            update.AcceptStamp(stampFile, "Main");
            update.AcceptManifest(body, seals, "Main");
        }
        Update();
        Assert.True(File.Exists(State));

        // Every start and every check while the game runs: a state file written each time would wear the disk for nothing.
        File.Delete(State);
        Update();
        // The path that takes a manifest without a stamp must be just as quiet.
        trust.Accept(body, seals, "Main", null);

        Assert.False(File.Exists(State));
    }

    public void Dispose() => Directory.Delete(_dir, true);
}
