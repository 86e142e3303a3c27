/*
 * Pits a table of tampered package folders against both readers of a package, the updating client
 * and the folder verifier. A table row is a delegate that edits a newly made TrustLayout, plus the
 * step and texts the refusal must carry; the main theory runs the delegate, moves the clock,
 * verifies with the client's state, updates, then verifies without state. That order matters,
 * because the update may replace the state file the first verification reads. The remaining tests
 * pin the limits around the table: clock tolerance, stamp lifetime, how a root chain ends, and how
 * a key change resets a sequence floor. Tests share the servers, so layouts take distinct names.
 */
using Korvo.Packages.Layout;
using Korvo.Packages.Tests.Support;
using Korvo.Publishing.Building;
using Korvo.Testing;
using Korvo.Packages.Trust;
using Korvo.Publishing.Signing;
using Korvo.Publishing.Verifying;

namespace Korvo.Packages.Tests.Trust;

/// <summary>
/// Attacks on a served package, over real HTTP against a client that already took version 1.0.0:
/// each row is refused with the text that says why, and leaves the client's trust state as it was.
/// "verify" given the client's state refuses the same, and leaves the state as it was too; alone, as a
/// client with no history, it sees every attack the layout shows on its own, but a rollback to a stamp
/// that was once sound only a client's history reveals.
/// </summary>
public sealed class AttackTableTests(ServersFixture servers) : IClassFixture<ServersFixture>
{
    /// <param name="SetAside">The client sets its state file aside, whole, and starts again from the build's root.</param>
    /// <param name="StateFault">What verify with the client's state says, where it reads the folder otherwise than a download (default: the refusal).</param>
    private sealed record Attack(Action<TrustLayout> Make, string Step, string Refusal, string? VerifyFault, TimeSpan ClockAhead = default, bool SetAside = false,
        string? StateFault = null);

    /// <summary>Version 1.0.1 taken by the client (stamp and manifest sequence 2); returns yesterday's stamp, which named 1.0.0.</summary>
    private static byte[] TakeSecondVersion(TrustLayout l)
    {
        // Read before Publish, which puts a new stamp at this path; read afterwards, the bytes
        // would already be those of sequence 2.
        byte[] yesterday = File.ReadAllBytes(l.Package.StampPath);
        l.Publish("1.0.1");
        // The update has to succeed here, or the client's floor would stay at 1 and the later
        // replay of sequence 1 would be no rollback.
        Assert.Null(l.Update().FailedStep);
        return yesterday;
    }

    /// <summary>Root 2 as the publisher makes it to add a second release and timestamp key, keeping the old ones.</summary>
    private static void PublishKeyAddingRoot(TrustLayout l)
    {
        // This is the root key root 1 names, so the client follows root 2; a root it refused would
        // stop the run before the sequence floors are compared.
        using var rootKey = l.Keys.Root();
        using var release = SigningKey.Generate();
        using var stamp = SigningKey.Generate();
        l.PublishRoot(2, [rootKey], added: (release, stamp));
    }

    /// <summary>
    /// A key is test name, lookup key and, with spaces turned to dashes, layout name, so it must
    /// stay unique after that replacement. The indexer initializer overwrites a repeated key
    /// silently, which would drop a row without an error. A null VerifyFault means that a verifier
    /// without history must find no fault at all.
    /// </summary>
    private static readonly Dictionary<string, Attack> Attacks = new()
    {
        ["arbitrary package signed by other keys"] = new(l =>
        {
            using var release = SigningKey.Generate();
            using var stamp = SigningKey.Generate();
            l.Publish("1.0.1");
            l.Package.SignManifestWith(release);
            // Manifest and stamp both carry foreign signatures, but the stamp is judged first, so
            // the refusal falls at "version" and speaks of timestamp keys.
            l.Package.Restamp(keyPem: stamp.ToPem());
        }, "version", "the timestamp has 0 valid signatures of the 1 needed from timestamp keys of root 1; signed by", "the timestamp has 0 valid signatures"),

        ["arbitrary manifest under an honest stamp"] = new(l =>
        {
            using var release = SigningKey.Generate();
            l.Publish("1.0.1");
            // No new stamp is needed: the stamp names the manifest's body, which new signatures
            // leave unchanged. The hash comparison therefore passes, and the release quorum is
            // what refuses.
            l.Package.SignManifestWith(release);
        }, "manifest", "manifest 1.0.1 has 0 valid signatures of the 1 needed from release keys of root 1; signed by", "manifest 1.0.1 has 0 valid signatures"),

        ["rollback to an older stamp"] = new(l =>
        {
            // Sequence 1 is saved, the client takes the restamped sequence 2, and then 1 comes
            // back. The old stamp is sound and unexpired, which is why the verifier without
            // history reports nothing.
            byte[] old = File.ReadAllBytes(l.Package.StampPath);
            l.Package.Restamp();
            Assert.Null(l.Update().FailedStep);
            File.WriteAllBytes(l.Package.StampPath, old);
        }, "version", "timestamp sequence 1 is older than the newest accepted sequence 2; refused as a rollback", null),

        ["rollback to an older manifest"] = new(l =>
        {
            l.Publish("1.0.1");
            Assert.Null(l.Update().FailedStep);
            // The new stamp counts above the accepted one and passes the stamp floor, so it takes
            // the separate manifest floor to stop 1.0.0 (sequence 1 against 2). The version file
            // still says 1.0.1, which gives the verifier without history its fault.
            l.Package.Restamp("1.0.0");
        }, "manifest", "manifest sequence 1 is older than the newest accepted sequence 2; refused as a rollback", "the version file names '1.0.1' but the stamp names '1.0.0'"),

        ["a root that adds keys beside yesterday's stamp"] = new(l =>
        {
            byte[] yesterday = TakeSecondVersion(l);
            PublishKeyAddingRoot(l);
            // Root 2 keeps the old timestamp key beside the added one, so the floor of 2 survives
            // the change of root and sequence 1 is still a rollback. Taking the old key away would
            // drop the floor, as the stamp recovery test below shows.
            File.WriteAllBytes(l.Package.StampPath, yesterday);
        }, "version", "timestamp sequence 1 is older than the newest accepted sequence 2; refused as a rollback", "the version file names '1.0.1' but the stamp names '1.0.0'"),

        ["a root that adds keys beside a fresh stamp of yesterday's manifest"] = new(l =>
        {
            TakeSecondVersion(l);
            PublishKeyAddingRoot(l);
            // As in the row before, but with a newly numbered stamp: the stamp floor lets it pass
            // and the manifest floor, also kept across root 2, refuses at the next step.
            l.Package.Restamp("1.0.0");
        }, "manifest", "manifest sequence 1 is older than the newest accepted sequence 2; refused as a rollback", "the version file names '1.0.1' but the stamp names '1.0.0'"),

        ["a second stamp with an accepted sequence"] = new(l =>
        {
            // The expiry moves from 24 to 20 hours after T0 so that the stamp differs in content
            // while its sequence stays 1. With identical content it would be the stamp already
            // accepted, and nothing would be refused.
            l.Package.StampValidUntil = TrustLayout.T0.AddHours(20);
            l.Package.Restamp(sequence: 1);
        },
            "version", "timestamp sequence 1 was already accepted with other content; refused until the publisher stamps again (the next timestamp run does), or support clears this device's package cache", null),

        ["a trust state holding another publisher's root"] = new(l =>
        {
            var other = new TestKeys(TrustLayout.T0.AddYears(1));
            using (var otherRoot = other.Root())
            using (var otherRelease = other.Release())
            using (var otherStamp = other.Timestamp())
            {
                // Serial 2 makes the planted state look further along than the build's root 1.
                // Manifest and stamp are then signed by the same foreign keys, so a client that
                // believed this state would take the package.
                var root2 = RootFiles.Create(2, TrustLayout.T0.AddYears(1), new([otherRoot.Public], 1), new([otherRelease.Public], 1), new([otherStamp.Public], 1));
                otherRoot.Seal(root2.Body, root2.Seals);
                // Replaces the client's state. The test reads its comparison bytes after this
                // delegate has run, so it is this planted content that must turn up unchanged in
                // the set-aside file.
                new TrustState([root2.ToJson()], Floor.None, Floor.None).Save(l.StateFile);
                l.Publish("1.0.1");
                // Has to happen inside the using block, while the foreign release key is not yet
                // disposed; the stamp below is made from PEM text and can wait.
                l.Package.SignManifestWith(otherRelease);
            }
            l.Package.Restamp(keyPem: other.TimestampPem);
        }, "version", "the timestamp has 0 valid signatures of the 1 needed from timestamp keys of root 1; signed by", "the timestamp has 0 valid signatures", SetAside: true),

        ["another package's files in the folder"] = new(l =>
        {
            // Signed with the layout's own release and timestamp keys, so the signatures hold and
            // the package name is what gets the folder refused.
            using (var release = l.Keys.Release())
                PackageBuilder.Build(new PackageBuilder.Options(l.Package.ContentDir, "1.0.1", l.Package.PackageDir, [release]) { Package = "Other" });
            using var stamp = l.Keys.Timestamp();
            Stamper.Stamp(l.Package.PackageDir, l.Keys.FirstRoot, [stamp], Stamper.DefaultValidity, l.Clock);
        }, "version", "timestamp is for package 'Other', not 'Main'; refused", "timestamp is for package 'Other', not 'Main'; refused"),

        ["fast-forward from a rotated-out release key"] = new(l =>
        {
            // The publisher rotated the stolen release key out in root 2; the thief signs a huge sequence with it.
            using var rootKey = l.Keys.Root();
            using var fresh = SigningKey.Generate();
            l.PublishRoot(2, [rootKey], release: fresh);
            l.Publish("1.0.1");
            // Publish signs with the layout's release key, which root 2 no longer names; without
            // this second signing by the fresh key the honest 1.0.1 would be refused too.
            l.Package.SignManifestWith(fresh);
            l.Package.Restamp();
            Assert.Null(l.Update().FailedStep);
            // The same Publish call now plays the thief, since it still signs with the old key.
            // The signature is refused before the sequence can count, so 999,999 does not become a
            // floor that would block later honest manifests.
            l.Publish("1.0.2", sequence: 999_999);
        }, "manifest", "manifest 1.0.2 has 0 valid signatures of the 1 needed from release keys of root 2; signed by", "manifest 1.0.2 has 0 valid signatures"),

        ["indefinite freeze"] = new(_ => { }, "version",
            "timestamp of Main 1.0.0 has expired on 2026-12-24 12:00 UTC; the server may be frozen or this device's clock is wrong", "timestamp of Main 1.0.0 has expired on 2026-12-24 12:00 UTC", TimeSpan.FromDays(10)),

        ["freeze seen ten years on"] = new(_ => { }, "version",
            "root 1 has expired on 2027-12-23 12:00 UTC; the server may be frozen or this device's clock is wrong", "root 1 has expired on 2027-12-23 12:00 UTC", TimeSpan.FromDays(3653)),

        ["manifest past its expiry under a fresh stamp"] = new(l => l.Publish("1.0.1", validUntil: TrustLayout.T0.AddDays(-1)),
            "manifest", "the release of manifest 1.0.1 has expired on 2026-12-22 12:00 UTC; the publisher must publish a newer build; refused", "the release of manifest 1.0.1 has expired on 2026-12-22 12:00 UTC"),

        ["mix-and-match of stamp and manifest"] = new(l =>
        {
            byte[] older = File.ReadAllBytes(l.Package.ManifestPath);
            l.Publish("1.0.1");
            // Both documents are honestly signed, but the stamp names the hash of 1.0.1's manifest
            // and finds 1.0.0's in its place. This refusal needs no history, so both verifications
            // report it as well.
            File.WriteAllBytes(l.Package.ManifestPath, older);
        }, "manifest", "is not the manifest the timestamp names", "is not the manifest the timestamp names"),

        ["manifest longer than its stamp says"] = new(l => File.AppendAllText(l.Package.ManifestPath, new string(' ', 4096)),
            "manifest", "more than the", "is not the manifest the timestamp names", StateFault: "is not the manifest the timestamp names"),

        ["root below its quorum"] = new(l =>
        {
            using var rootKey = l.Keys.Root();
            using var second = SigningKey.Generate();
            // The single signature satisfies root 1, whose quorum is 1, but root 2 asks for two of
            // its own keys. A new root must meet the quorum of its predecessor and its own.
            l.PublishRoot(2, [rootKey], root: [rootKey.Public, second.Public], rootQuorum: 2);
        }, "version", "root 2 has 1 valid signature of the 2 needed from root keys of root 2", "root 2 has 1 valid signature of the 2 needed"),

        ["root signed by a stranger"] = new(l =>
        {
            using var stranger = SigningKey.Generate();
            // The counterpart of the row above: the stranger names itself as root key, so root 2
            // satisfies its own quorum, and root 1's key is what is missing.
            l.PublishRoot(2, [stranger], root: [stranger.Public]);
        }, "version", "root 2 has 0 valid signatures of the 1 needed from root keys of root 1; signed by", "root 2 has 0 valid signatures"),

        ["root chain with a gap"] = new(l =>
        {
            using var rootKey = l.Keys.Root();
            // A properly signed root 3 stored under the name of root 2, so signatures pass and the
            // serial is compared with the one the file name promises.
            l.PublishRoot(3, [rootKey], fileName: "root-2.json");
        }, "version", "root-2.json carries serial 3, not 2; the root chain has a gap or a loop; refused", "carries serial 3, not 2"),

        ["root chain with a loop"] = new(l => File.WriteAllBytes(Path.Combine(l.Package.PackageDir, "root-2.json"), l.Keys.FirstRoot),
            "version", "root-2.json carries serial 1, not 2; the root chain has a gap or a loop; refused", "carries serial 1, not 2"),

        ["expired root with nothing newer"] = new(l =>
        {
            using var rootKey = l.Keys.Root();
            // The client follows root 2 although it has expired, and judges the expiry once no
            // newer root is found; that is why the text names root 2 and not root 1.
            l.PublishRoot(2, [rootKey], validUntil: TrustLayout.T0.AddDays(-1));
        }, "version", "root 2 has expired on 2026-12-22 12:00 UTC; the server may be frozen", "root 2 has expired on 2026-12-22 12:00 UTC"),

        ["endless chain of roots"] = new(l =>
        {
            using var rootKey = l.Keys.Root();
            // Serials run from 2 to the limit plus 2, which is one root more than allowed: with a
            // limit of 100, serials 2 to 102 are 101 new roots.
            for (int serial = 2; serial <= TrustedMetadata.MaxRootsPerUpdate + 2; serial++) l.PublishRoot(serial, [rootKey]);
        }, "version", $"the server offers more than {TrustedMetadata.MaxRootsPerUpdate} new roots at once; refused", "more than 100 new roots"),

        ["a stamp that lasts for years"] = new(l =>
        {
            // Signed by the real timestamp key, as a thief holding it could do. The lifetime is
            // refused, so the sequence 999,999 does not enter the client's state and honest stamps
            // still count as newer.
            l.Package.StampValidUntil = new DateTimeOffset(2099, 12, 31, 0, 0, 0, TimeSpan.Zero);
            l.Package.Restamp(sequence: 999_999);
        }, "version", "timestamp of Main 1.0.0 is valid until 2099-12-31 00:00 UTC, longer than the 48 hours root 1 lets a timestamp last; refused",
            "longer than the 48 hours root 1 lets a timestamp last"),

        ["oversized stamp"] = new(l => File.AppendAllText(l.Package.StampPath, new string(' ', 1 << 20)),
            "version", $"more than the {PackageLayout.MaxStampBytes} allowed", $"more than the {PackageLayout.MaxStampBytes} allowed"),
    };

    /// <summary>
    /// Passes names alone, because Attack is private and cannot appear in the signature of a public
    /// test method; the test looks the row up again.
    /// </summary>
    public static TheoryData<string> Names() => new(Attacks.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void EachAttackIsRefusedWithItsReasonAndTheTrustStateStays(string name)
    {
        var attack = Attacks[name];
        var layout = new TrustLayout(servers, name.Replace(' ', '-'));
        attack.Make(layout);
        // Read after the delegate, because several rows take an honest update or replace the state
        // as part of their setup.
        byte[] before = File.ReadAllBytes(layout.StateFile);
        // Moved after the delegate, so packages and stamps are made at T0 and then grow old; moved
        // earlier, a freeze row would be stamped with the late clock's view.
        layout.Clock.Now += attack.ClockAhead;
        // Runs before the update, while the state file is still the one the delegate left; the
        // assertion after it shows that verifying with a state writes nothing to it.
        var verified = PackageVerifier.Verify(new(layout.Package.PackageDir, layout.Keys.FirstRoot) { StateFile = layout.StateFile }, layout.Clock);
        Assert.Equal(before, File.ReadAllBytes(layout.StateFile));

        var run = layout.Update();

        Assert.True(run.FailedStep == attack.Step, $"expected a refusal at {attack.Step}, got {run.FailedStep ?? "none"}: {run.Error}");
        Assert.Contains(attack.Refusal, run.Error);
        Assert.Equal(before, File.ReadAllBytes(attack.SetAside ? layout.SetAsideFile : layout.StateFile));
        // Compared for equality, so a row without SetAside also fails if the client discards its
        // state unexpectedly. The verifier's warning is held to the same rule below.
        Assert.Equal(attack.SetAside, run.Log.Lines.Any(line => line.Contains("does not follow from the build's root", StringComparison.Ordinal)));
        Assert.Contains(verified.Faults, f => f.Contains(attack.StateFault ?? attack.Refusal, StringComparison.Ordinal));
        Assert.Equal(attack.SetAside, verified.Warnings.Any(w => w.Contains("would set it aside", StringComparison.Ordinal)));
        var alone = PackageVerifier.Verify(new(layout.Package.PackageDir, layout.Keys.FirstRoot), layout.Clock);
        // Without a state file the sequence floors are unknown, so rows that depend on them alone
        // must come out with no fault whatever, not merely with another one.
        if (attack.VerifyFault == null) Assert.Empty(alone.Faults);
        else Assert.Contains(alone.Faults, f => f.Contains(attack.VerifyFault, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first stamp expires 24 hours after T0. Nine minutes past that is accepted and eleven is
    /// refused, which brackets the ten-minute tolerance; exactly ten is not tested.
    /// </summary>
    public static TheoryData<int, string?> Skews() => new()
    {
        { 9, null },
        { 11, "timestamp of Main 1.0.0 has expired on 2026-12-24 12:00 UTC" },
    };

    [Theory]
    [MemberData(nameof(Skews))]
    public void AClockUpToTenMinutesAheadStillTakesTheStamp(int minutesPastExpiry, string? refusal)
    {
        var layout = new TrustLayout(servers, $"skew-{minutesPastExpiry}");
        layout.Clock.Now = TrustLayout.T0.AddDays(1).AddMinutes(minutesPastExpiry);

        var run = layout.Update();

        Assert.Equal(refusal == null ? null : "version", run.FailedStep);
        if (refusal != null) Assert.Contains(refusal, run.Error);
    }

    /// <summary>
    /// Columns are the hours root 2 allows, the hours the stamp lasts and the refusal. T0 is
    /// 2026-12-23 12:00 UTC, so 49 hours end on 2026-12-25 at 13:00; the last row shows that a root
    /// may allow far more than 48.
    /// </summary>
    public static TheoryData<int, int, string?> StampLengths() => new()
    {
        { 48, 48, null },
        { 48, 49, "timestamp of Main 1.0.1 is valid until 2026-12-25 13:00 UTC, longer than the 48 hours root 2 lets a timestamp last; refused" },
        { 720, 700, null },
    };

    [Theory]
    [MemberData(nameof(StampLengths))]
    public void TheNewestRootBoundsHowLongAStampMayLast(int rootMaxHours, int stampHours, string? refusal)
    {
        var layout = new TrustLayout(servers, $"stamp-length-{rootMaxHours}-{stampHours}");
        using (var rootKey = layout.Keys.Root()) layout.PublishRoot(2, [rootKey], timestampMaxHours: rootMaxHours);
        // Must precede Publish, which makes the stamp with this expiry.
        layout.Package.StampValidUntil = TrustLayout.T0.AddHours(stampHours);
        layout.Publish("1.0.1");

        var run = layout.Update();

        Assert.Equal(refusal == null ? null : "version", run.FailedStep);
        // Compared whole, not by a part, so that the client's message is exactly the verifier's
        // fault behind a fixed prefix.
        if (refusal != null) Assert.Equal("version request failed: " + refusal, run.Error);
        // verify refuses the same, and warns of a stamp the root allows but no timestamp run would make.
        var report = PackageVerifier.Verify(new(layout.Package.PackageDir, layout.Keys.FirstRoot), layout.Clock);
        Assert.Equal(refusal == null ? [] : [refusal], report.Faults);
        // True for the 700-hour row alone: 48 hours is not above the limit, and the 49-hour stamp
        // is refused, so it must not be warned about as well.
        Assert.Equal(refusal == null && stampHours > 48, report.Warnings.Any(w => w.Contains("far beyond the day a timestamp run gives", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Object stores may answer 403 for a missing object when the caller may not list the bucket,
    /// so it counts as "no such root" beside 404 and 410. A 401 must fail the run, or a chain could
    /// be cut short unnoticed.
    /// </summary>
    public static TheoryData<int, string?> NextRootAnswers() => new()
    {
        { 404, null },
        { 410, null },
        { 403, null },
        { 401, "root-2.json answered HTTP 401" },
    };

    [Theory]
    [MemberData(nameof(NextRootAnswers))]
    public void AMissingNextRootAnsweredAsObjectStoresDoEndsTheChainAndAnyOtherAnswerStaysAFailure(int status, string? failure)
    {
        var layout = new TrustLayout(servers, $"next-root-{status}");
        layout.Publish("1.0.1");
        // Replaces the answer to the root-2.json request and, by returning null, lets other
        // requests reach the server. The space after the name matches the end of the path in the
        // HTTP request line.
        using var origin = new FaultProxy(servers.Serve, head => head.Contains("/root-2.json ", StringComparison.Ordinal) ? FaultProxy.Status(status) : null);
        byte[] before = File.ReadAllBytes(layout.StateFile);

        // Called directly because layout.Update would not go through the proxy's address.
        var run = UpdateRun.Run(layout.Cache, layout.Keys.FirstRoot, origin.Url(layout.Package.UrlPath), clock: layout.Clock);

        Assert.True(run.FailedStep == (failure == null ? null : "version"), run.Error);
        if (failure == null) return;
        Assert.Contains(failure, run.Error);
        Assert.Equal(before, File.ReadAllBytes(layout.StateFile));
    }

    [Fact]
    public void AnExpiredRootOnTheWayToAFreshOneIsFollowed()
    {
        var layout = new TrustLayout(servers, "expired-then-fresh");
        using var rootKey = layout.Keys.Root();
        layout.PublishRoot(2, [rootKey], validUntil: TrustLayout.T0.AddDays(-1));
        // Root 2 is already expired when the client meets it, but root 3 follows. Expiry counts
        // for the newest root; if it were checked at every link, a client long offline could not
        // catch up.
        layout.PublishRoot(3, [rootKey]);

        var run = layout.Update();

        Assert.True(run.FailedStep == null, run.Error);
        Assert.Equal(3, layout.Trust().Root.Serial);
    }

    [Fact]
    public void ANewTimestampKeyRecoversFromAStolenOneThatPushedTheSequenceUp()
    {
        var layout = new TrustLayout(servers, "stamp-recovery");
        // Signed with the layout's own timestamp key, so the client accepts it and its stamp floor
        // jumps to 1,000,000,000,000; honest stamps would now be refused as rollbacks.
        layout.Package.Restamp(sequence: 1_000_000_000_000);
        Assert.Null(layout.Update().FailedStep);

        // The publisher rotates the timestamp key; its honest stamps count up from where they were.
        using var rootKey = layout.Keys.Root();
        using var fresh = SigningKey.Generate();
        layout.PublishRoot(2, [rootKey], timestamp: fresh);
        // Sequence 3 lies far below the floor and is taken because root 2 no longer names the key
        // that set it, which drops that floor.
        layout.Package.Restamp(keyPem: fresh.ToPem(), sequence: 3);
        var run = layout.Update();

        Assert.True(run.FailedStep == null, run.Error);
        Assert.Equal(3, TrustState.Load(layout.StateFile).Stamp.Sequence);
        // The stolen key, now out of the timestamp duty, gets nowhere with a larger number still.
        layout.Package.Restamp(sequence: 2_000_000_000_000);
        Assert.Contains("from timestamp keys of root 2", layout.Update().Error);
    }
}
