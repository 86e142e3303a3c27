/*
 * Runs the stamper against folders prepared with a fault and checks that it throws and leaves the
 * stamp's bytes untouched, then runs it over a sound folder and lets a client take the result. The
 * refusal cases are delegates over a TrustLayout, kept in a static table and looked up by name, as
 * in the attack table. All stamping goes through the Stamp helper, which fills in a 24-hour
 * lifetime and the layout's timestamp key unless a case overrides them.
 */
using Korvo.Packages.Layout;
using Korvo.Packages.Tests.Support;
using Korvo.Publishing;
using Korvo.Publishing.Signing;

namespace Korvo.Packages.Tests.Trust;

/// <summary>
/// The publisher's timestamp run, as cron runs it over a folder someone else may have written to: it stamps only
/// what a client holding the last stamp would take, and otherwise says why and leaves the stamp as it was.
/// </summary>
public sealed class StamperTests(ServersFixture servers) : IClassFixture<ServersFixture>
{
    private sealed record Case(Action<TrustLayout> Make, string Refusal, double Hours = 24, string? KeyPem = null);

    /// <summary>What a thief with a release key the root does not name and write access to the folder leaves there.</summary>
    private static void Plant(TrustLayout l, SigningKey release)
    {
        // Publish also writes a stamp, which a thief without the timestamp key could not make. The
        // honest one is saved here and put back at the end, so the folder holds a planted manifest
        // beside the last true stamp.
        byte[] honest = File.ReadAllBytes(l.Package.StampPath);
        l.Publish("6.6.6", sequence: 50);
        l.Package.SignManifestWith(release);
        File.WriteAllBytes(l.Package.StampPath, honest);
    }

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["a planted manifest signed by a stranger"] = new(l =>
        {
            using var stranger = SigningKey.Generate();
            Plant(l, stranger);
        }, "manifest 6.6.6 has 0 valid signatures of the 1 needed from release keys of root 1; signed by"),

        ["a planted manifest signed by the release key the newest root took away"] = new(l =>
        {
            using var rootKey = l.Keys.Root();
            using var fresh = SigningKey.Generate();
            l.PublishRoot(2, [rootKey], release: fresh);
            // The layout's release key is the one root 1 named. Under root 1 this manifest would
            // pass, so the refusal shows that the stamper follows the chain in the folder to root
            // 2 before it counts signatures.
            using var old = l.Keys.Release();
            Plant(l, old);
        }, "manifest 6.6.6 has 0 valid signatures of the 1 needed from release keys of root 2; signed by"),

        ["a manifest whose release has expired"] = new(l => l.Publish("1.0.1", validUntil: TrustLayout.T0.AddHours(-1)),
            "the release of manifest 1.0.1 has expired on 2026-12-23 11:00 UTC"),

        ["a version file pointing back at an older manifest"] = new(l =>
        {
            l.Publish("1.0.1");
            // The stamper picks its manifest by this file. The last stamp names 1.0.1 with
            // sequence 2, so going back to sequence 1 would produce a stamp that up-to-date
            // clients refuse.
            File.WriteAllText(Path.Combine(l.Package.PackageDir, PackageLayout.VersionFileName), "1.0.0\n");
        }, "manifest 1.0.0 has sequence 1, not above the sequence 2 of 1.0.1, stamped last; clients would refuse it as a rollback"),

        ["a stamp longer than the root allows"] = new(_ => { }, "a stamp valid for 49 hours is longer than the 48 hours root 1 lets a stamp last", Hours: 49),

        ["a key that is not the root's timestamp key"] = new(_ => { }, "the stamp has 0 valid signatures of the 1 needed from timestamp keys of root 1",
            KeyPem: SigningKeyPem()),
    };

    /// <summary>
    /// Returns text because the static table outlives the key, which is disposed here; Stamp
    /// rebuilds a key from the PEM.
    /// </summary>
    private static string SigningKeyPem()
    {
        using var key = SigningKey.Generate();
        return key.ToPem();
    }

    public static TheoryData<string> Names() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void WhatAClientWouldRefuseIsNotStampedAndTheStampStays(string name)
    {
        var c = Cases[name];
        var layout = new TrustLayout(servers, "stamper-" + name.Replace(' ', '-'));
        c.Make(layout);
        // Taken after the case has run, since Publish within it may have written a new stamp.
        byte[] before = File.ReadAllBytes(layout.Package.StampPath);

        var e = Assert.Throws<PackException>(() => Stamp(layout, c.Hours, c.KeyPem));

        Assert.Contains(c.Refusal, e.Message);
        // The ending is checked as well as the reason, because whoever reads the cron output must
        // learn that the old stamp is still in place.
        Assert.EndsWith("; the stamp is left as it was", e.Message);
        Assert.Equal(before, File.ReadAllBytes(layout.Package.StampPath));
    }

    [Fact]
    public void ANewVersionAndEachLaterRunAreStampedAndTaken()
    {
        var layout = new TrustLayout(servers, "stamper-sound");
        layout.Publish("1.0.1");
        using var rootKey = layout.Keys.Root();
        layout.PublishRoot(2, [rootKey]);

        var first = Stamp(layout);
        var again = Stamp(layout); // cron, the same version once more

        // Stamp 1 belongs to 1.0.0 and Publish made stamp 2, so these runs give 3 and 4. Stamping
        // the same version again is allowed: its manifest sequence equals the last one stamped and
        // does not fall below it.
        Assert.Equal(("1.0.1", 3L, 4L), (again.Version, first.Sequence, again.Sequence));
        var run = layout.Update();
        Assert.True(run.FailedStep == null, run.Error);
    }

    private static Packages.Trust.StampDocument Stamp(TrustLayout layout, double hours = 24, string? keyPem = null)
    {
        // A new key object per call, disposed on return, so that repeated runs share nothing but
        // the folder.
        using var key = SigningKey.FromPem(keyPem ?? layout.Keys.TimestampPem);
        return Stamper.Stamp(layout.Package.PackageDir, layout.Keys.FirstRoot, [key], TimeSpan.FromHours(hours), layout.Clock);
    }
}
