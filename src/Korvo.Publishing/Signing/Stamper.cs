using System.Security.Cryptography;
using Korvo.Engine;
using Korvo.Packages.Layout;
using Korvo.Packages.Trust;

namespace Korvo.Publishing.Signing;

/// <summary>
/// Signs the pointer clients read first: the package folder's current version (its version file),
/// the hash and length of that version's manifest, a sequence one above the previous stamp's, and a
/// short expiry. Run after every build and from cron, well before the last stamp expires. It stamps only
/// what a client would take: a manifest with the release quorum of the newest root, not expired, newer than
/// the one stamped last, and a stamp no longer than that root allows.
/// </summary>
public static class Stamper
{
    public static readonly TimeSpan DefaultValidity = TimeSpan.FromDays(1);

    /// <param name="trustedRoot">The root the clients ship; the folder's newer roots are followed from it.</param>
    public static StampDocument Stamp(string packageDir, byte[] trustedRoot, IReadOnlyList<SigningKey> keys, TimeSpan validity, TimeProvider clock)
    {
        if (keys.Count == 0) throw new PackException("a stamp needs at least one timestamp key");
        string versionFile = Path.Combine(packageDir, PackageLayout.VersionFileName);
        if (!File.Exists(versionFile)) throw new PackException($"'{versionFile}' is missing; build the package first");
        string version = File.ReadAllText(versionFile).Trim();
        if (SafeNames.CheckFileName(version) is { } bad) throw new PackException($"'{versionFile}' names '{version}', which {bad}");
        string manifestPath = Path.Combine(packageDir, PackageLayout.ManifestFileName(version));
        string sealsPath = Path.Combine(packageDir, PackageLayout.SignatureFileName(version));
        foreach (string p in new[] { manifestPath, sealsPath })
            if (!File.Exists(p)) throw new PackException($"'{p}' is missing");
        byte[] body = File.ReadAllBytes(manifestPath);
        string sha = Convert.ToHexStringLower(SHA256.HashData(body));

        var update = FolderRoots.Walk(packageDir, new TrustedMetadata(trustedRoot, null, clock, TimeSpan.Zero));
        var root = update.Root;
        if (validity > root.TimestampMaxValidity)
            throw Refused($"a stamp valid for {validity.TotalHours:0.##} hours is longer than the {root.TimestampMaxHours} hours root {root.Serial} lets a stamp last");
        var manifest = Refusing(() => update.CheckRelease(body, FolderRoots.ReadCapped(sealsPath, PackageLayout.MaxSignatureBytes), version));

        string stampPath = Path.Combine(packageDir, StampDocument.FileName);
        var previous = File.Exists(stampPath) ? StampDocument.Parse(SignedEnvelope.Parse(File.ReadAllBytes(stampPath), "the previous stamp").Body) : null;
        if (previous != null && previous.ManifestSha256 != sha) RequireNewer(packageDir, previous, manifest);

        var stamp = new StampDocument(manifest.Package, version, sha, body.Length, (previous?.Sequence ?? 0) + 1, clock.GetUtcNow() + validity);
        byte[] stampBody = stamp.ToBody();
        var seals = new SealSet();
        foreach (var key in keys) key.Seal(stampBody, seals);
        Refusing(() => seals.RequireQuorum(stampBody, root[DutyName.Timestamp], root.Keyring, "the stamp", $"timestamp keys of root {root.Serial}"));
        AtomicFile.WriteAllBytes(stampPath, new SignedEnvelope(stampBody, seals).ToJson(), durable: true);
        return stamp;
    }

    public static string Describe(StampDocument s) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{s.Package} {s.Version} (stamp sequence {s.Sequence}) valid until {TrustTime.ToText(s.ValidUntil)}");

    // A client refuses a manifest older than the one it took under the last stamp.
    private static void RequireNewer(string packageDir, StampDocument previous, Manifest manifest)
    {
        string path = Path.Combine(packageDir, PackageLayout.ManifestFileName(previous.Version));
        byte[]? last = File.Exists(path) ? File.ReadAllBytes(path) : null;
        if (last == null || Convert.ToHexStringLower(SHA256.HashData(last)) != previous.ManifestSha256)
            throw Refused($"the last stamp names {PackageLayout.ManifestFileName(previous.Version)}, which is missing or changed, so whether {manifest.Version} is newer cannot be told");
        long lastSequence = Manifest.Parse(last).Sequence;
        if (manifest.Sequence <= lastSequence)
            throw Refused($"manifest {manifest.Version} has sequence {manifest.Sequence}, not above the sequence {lastSequence} of {previous.Version}, stamped last; clients would refuse it as a rollback");
    }

    private static T Refusing<T>(Func<T> check)
    {
        try
        {
            return check();
        }
        catch (ManifestException e)
        {
            throw Refused(e.Message);
        }
    }

    private static void Refusing(Action check) => Refusing(() => { check(); return 0; });

    private static PackException Refused(string reason) => new($"{reason}; the stamp is left as it was");
}
