using System.Security.Cryptography;
using System.Text;
using Korvo.Packages.Layout;
using Korvo.Packages.Trust;
using Korvo.Publishing.Signing;

namespace Korvo.Publishing.Verifying;

/// <summary>
/// Checks a package folder as a client would: from a trusted root along the root chain in the
/// folder, the stamp, the manifest it names, then every bundle's size, hash and entries, and every
/// patch's size and hash.
/// </summary>
public static class PackageVerifier
{
    /// <summary>The faults found (none: the folder is sound) and, for each duty, what it signed and until when.</summary>
    public sealed record Report(IReadOnlyList<string> Faults, IReadOnlyList<string> Expiries);

    public static Report Verify(string dir, byte[] trustedRoot, TimeProvider clock, Action<int, int>? progress = null)
    {
        var expiries = new List<string>();
        try
        {
            var update = FolderRoots.Walk(dir, new TrustedMetadata(trustedRoot, null, clock, TimeSpan.Zero));
            var root = update.Root;
            expiries.Add($"root: root {root.Serial} valid until {TrustTime.ToText(root.ValidUntil)}");
            string stampPath = Path.Combine(dir, StampDocument.FileName);
            if (!File.Exists(stampPath)) return new Report([$"'{stampPath}' is missing; run timestamp"], expiries);
            byte[] stampFile = FolderRoots.ReadCapped(stampPath, PackageLayout.MaxStampBytes);
            var stamp = update.AcceptStamp(stampFile, PackageOf(stampFile));
            expiries.Add($"timestamp: {Stamper.Describe(stamp)}");

            var faults = new List<string>();
            string versionFile = Path.Combine(dir, PackageLayout.VersionFileName);
            if (File.Exists(versionFile) && Encoding.UTF8.GetString(File.ReadAllBytes(versionFile)).Trim() is var built && built != stamp.Version)
                faults.Add($"the version file names '{built}' but the stamp names '{stamp.Version}'; run timestamp");
            string manifestPath = Path.Combine(dir, PackageLayout.ManifestFileName(stamp.Version));
            string signaturePath = Path.Combine(dir, PackageLayout.SignatureFileName(stamp.Version));
            foreach (string p in new[] { manifestPath, signaturePath })
                if (!File.Exists(p)) faults.Add($"'{p}' is missing");
            if (faults.Count > 0) return new Report(faults, expiries);
            var manifest = update.AcceptManifest(File.ReadAllBytes(manifestPath), FolderRoots.ReadCapped(signaturePath, PackageLayout.MaxSignatureBytes), stamp.Package);
            expiries.Add($"release: manifest {manifest.Version} (sequence {manifest.Sequence}) valid until {TrustTime.ToText(manifest.ValidUntil!.Value)}");

            var assetsByBundle = manifest.Assets.ToLookup(a => a.Bundle, StringComparer.Ordinal);
            int done = 0;
            foreach (var bundle in manifest.Bundles)
            {
                faults.AddRange(CheckBundle(dir, bundle, assetsByBundle[bundle.Name]));
                faults.AddRange(bundle.Patches.Select(p => CheckPatch(dir, p)).OfType<string>());
                progress?.Invoke(++done, manifest.Bundles.Count);
            }
            return new Report(faults, expiries);
        }
        catch (ManifestException e)
        {
            return new Report([e.Message], expiries);
        }
    }

    /// <summary>The package a stamp names, read before it is checked only to ask the check for that package.</summary>
    private static string PackageOf(byte[] stampFile) => StampDocument.Parse(SignedEnvelope.Parse(stampFile, "the timestamp").Body).Package;

    /// <summary>A listed patch that is absent or wrong costs clients a failed try before the full bundle.</summary>
    private static string? CheckPatch(string dir, ManifestPatch patch)
    {
        string path = Path.Combine(dir, patch.Name);
        if (!File.Exists(path)) return $"patch {patch.Name} is missing";
        byte[] data = File.ReadAllBytes(path);
        return data.Length == patch.Size && Convert.ToHexStringLower(SHA256.HashData(data)).Equals(patch.Sha256, StringComparison.Ordinal)
            ? null
            : $"patch {patch.Name} does not match its size and SHA-256";
    }

    private static IEnumerable<string> CheckBundle(string dir, ManifestBundle bundle, IEnumerable<ManifestAsset> assets)
    {
        string path = Path.Combine(dir, bundle.Name);
        if (!File.Exists(path))
        {
            yield return $"bundle {bundle.Name} is missing";
            yield break;
        }
        long length = new FileInfo(path).Length;
        if (length != bundle.Size)
        {
            yield return $"bundle {bundle.Name} is {length} bytes, the manifest says {bundle.Size}";
            yield break;
        }
        if (!BundleIntegrity.FileMatches(path, bundle))
        {
            yield return $"bundle {bundle.Name} does not match its SHA-256";
            yield break;
        }
        string? readFault = null;
        HashSet<string> locations = [];
        try
        {
            using var reader = new BundleReader(path);
            locations = reader.Locations.ToHashSet(StringComparer.Ordinal);
            // Decoding every entry is what a client would do; a damaged or oversized one shows here first.
            foreach (string location in locations) reader.Read(location);
        }
        catch (Exception e) when (e is InvalidDataException or UnsafeNameException or IOException)
        {
            readFault = $"bundle {bundle.Name} cannot be read: {e.Message}";
        }
        if (readFault != null)
        {
            yield return readFault;
            yield break;
        }
        foreach (var asset in assets)
            if (!locations.Contains(asset.Path)) yield return $"asset '{asset.Path}' is not in its bundle {bundle.Name}";
    }
}
