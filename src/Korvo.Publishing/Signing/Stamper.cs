using System.Security.Cryptography;
using Korvo.Engine;
using Korvo.Packages.Layout;
using Korvo.Packages.Trust;

namespace Korvo.Publishing.Signing;

/// <summary>
/// Signs the pointer clients read first: the package folder's current version (its version file),
/// the hash and length of that version's manifest, a sequence one above the previous stamp's, and a
/// short expiry. Run after every build and from cron, well before the last stamp expires.
/// </summary>
public static class Stamper
{
    public static readonly TimeSpan DefaultValidity = TimeSpan.FromDays(1);

    public static StampDocument Stamp(string packageDir, IReadOnlyList<SigningKey> keys, TimeSpan validity, TimeProvider clock)
    {
        if (keys.Count == 0) throw new PackException("a stamp needs at least one timestamp key");
        string versionFile = Path.Combine(packageDir, PackageLayout.VersionFileName);
        if (!File.Exists(versionFile)) throw new PackException($"'{versionFile}' is missing; build the package first");
        string version = File.ReadAllText(versionFile).Trim();
        if (SafeNames.CheckFileName(version) is { } bad) throw new PackException($"'{versionFile}' names '{version}', which {bad}");
        string manifestPath = Path.Combine(packageDir, PackageLayout.ManifestFileName(version));
        if (!File.Exists(manifestPath)) throw new PackException($"'{manifestPath}' is missing");
        byte[] manifest = File.ReadAllBytes(manifestPath);
        string package = Manifest.Parse(manifest).Package;

        string stampPath = Path.Combine(packageDir, StampDocument.FileName);
        long sequence = File.Exists(stampPath) ? StampDocument.Parse(SignedEnvelope.Parse(File.ReadAllBytes(stampPath), "the previous stamp").Body).Sequence + 1 : 1;
        var stamp = new StampDocument(package, version, Convert.ToHexStringLower(SHA256.HashData(manifest)), manifest.Length, sequence, clock.GetUtcNow() + validity);
        byte[] body = stamp.ToBody();
        var seals = new SealSet();
        foreach (var key in keys) key.Seal(body, seals);
        AtomicFile.WriteAllBytes(stampPath, new SignedEnvelope(body, seals).ToJson(), durable: true);
        return stamp;
    }

    public static string Describe(StampDocument s) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{s.Package} {s.Version} (stamp sequence {s.Sequence}) valid until {TrustTime.ToText(s.ValidUntil)}");
}
