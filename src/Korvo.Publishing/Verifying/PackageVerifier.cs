using System.Text;
using Korvo.Packages.Layout;
using Korvo.Packages.Trust;
using Korvo.Publishing.Signing;

namespace Korvo.Publishing.Verifying;

/// <summary>
/// Checks a package folder as a client would: from a trusted root along the root chain in the folder, the
/// stamp, the manifest it names, then every bundle and patch (<see cref="FolderContents"/>). Given a client's
/// trust state, it checks as a client holding that state would, floors included, and never writes the state.
/// </summary>
public static class PackageVerifier
{
    // A timestamp run stamps for a day; a stamp lasting much longer is what a stolen timestamp key would make.
    private static readonly TimeSpan NormalStampValidity = Stamper.DefaultValidity * 2;

    /// <param name="Package">The package the folder holds; default: the folder's name, as a client asks for it.</param>
    /// <param name="StateFile">A client's trust.json, read only.</param>
    public sealed record Options(string Dir, byte[] TrustedRoot)
    {
        public string? Package { get; init; }
        public string? StateFile { get; init; }
        public Action<int, int>? Progress { get; init; }
    }

    /// <summary>The faults found (none: a client takes the folder), what looks wrong but a client takes, and what each duty signed and until when.</summary>
    public sealed record Report(IReadOnlyList<string> Faults, IReadOnlyList<string> Warnings, IReadOnlyList<string> Expiries);

    public static Report Verify(Options o, TimeProvider clock)
    {
        var expiries = new List<string>();
        var warnings = new List<string>();
        var faults = new List<string>();
        try
        {
            string package = o.Package ?? Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(o.Dir)));
            var update = FolderRoots.Walk(o.Dir, Trust(o, clock, warnings));
            var root = update.Root;
            expiries.Add($"root: root {root.Serial} valid until {TrustTime.ToText(root.ValidUntil)}");
            string stampPath = Path.Combine(o.Dir, StampDocument.FileName);
            if (!File.Exists(stampPath)) return new Report([$"'{stampPath}' is missing; run timestamp"], warnings, expiries);
            var stamp = update.AcceptStamp(FolderRoots.ReadCapped(stampPath, PackageLayout.MaxStampBytes), package);
            expiries.Add($"timestamp: {Stamper.Describe(stamp)}");
            if (stamp.ValidUntil - clock.GetUtcNow() > NormalStampValidity)
                warnings.Add($"the stamp is valid until {TrustTime.MinuteText(stamp.ValidUntil)}, far beyond the day a timestamp run gives; a stamp made with a stolen timestamp key would look like this");

            if (VersionFileFault(o.Dir, stamp) is { } versionFault) faults.Add(versionFault);
            string manifestPath = Path.Combine(o.Dir, PackageLayout.ManifestFileName(stamp.Version));
            string signaturePath = Path.Combine(o.Dir, PackageLayout.SignatureFileName(stamp.Version));
            var missing = new[] { manifestPath, signaturePath }.Where(p => !File.Exists(p)).Select(p => $"'{p}' is missing").ToList();
            if (missing.Count > 0) return new Report([.. faults, .. missing], warnings, expiries);
            var manifest = update.AcceptManifest(File.ReadAllBytes(manifestPath), FolderRoots.ReadCapped(signaturePath, PackageLayout.MaxSignatureBytes), package);
            expiries.Add($"release: manifest {manifest.Version} (sequence {manifest.Sequence}) valid until {TrustTime.ToText(manifest.ValidUntil!.Value)}");
            faults.AddRange(FolderContents.Check(o.Dir, manifest, o.Progress));
        }
        catch (ManifestException e)
        {
            faults.Add(e.Message);
        }
        return new Report(faults, warnings, expiries);
    }

    /// <summary>The trust a client starts from: the build's root alone, or what it holds in the given state, as the client would take it.</summary>
    private static TrustedMetadata Trust(Options o, TimeProvider clock, List<string> warnings)
    {
        if (o.StateFile == null) return new TrustedMetadata(o.TrustedRoot, null, clock, TimeSpan.Zero);
        try
        {
            return TrustedMetadata.FromState(o.TrustedRoot, TrustState.Load(o.StateFile), clock, TimeSpan.Zero);
        }
        catch (Exception e) when (e is InvalidDataException or ManifestException)
        {
            warnings.Add($"a client holding '{o.StateFile}' would set it aside ({e.Message}) and start again from the build's root; checked so");
            return new TrustedMetadata(o.TrustedRoot, null, clock, TimeSpan.Zero);
        }
    }

    /// <summary>The version file should name the stamped version; what to do about it depends on which of the two is newer.</summary>
    private static string? VersionFileFault(string dir, StampDocument stamp)
    {
        string versionFile = Path.Combine(dir, PackageLayout.VersionFileName);
        if (!File.Exists(versionFile)) return null;
        string built = Encoding.UTF8.GetString(File.ReadAllBytes(versionFile)).Trim();
        if (built == stamp.Version) return null;
        long? builtSequence = SequenceOf(dir, built), stampedSequence = SequenceOf(dir, stamp.Version);
        if (builtSequence == null) return $"the version file names '{built}', which has no readable manifest here, but the stamp names '{stamp.Version}'";
        if (stampedSequence == null || builtSequence > stampedSequence) return $"the version file names '{built}' but the stamp names '{stamp.Version}'; run timestamp";
        return $"the version file names '{built}' (manifest sequence {builtSequence}) but the stamp names '{stamp.Version}' (sequence {stampedSequence}); "
               + "stamping it would be a rollback that clients refuse: build a version with a higher sequence";
    }

    private static long? SequenceOf(string dir, string version)
    {
        if (SafeNames.CheckFileName(version) != null) return null;
        string path = Path.Combine(dir, PackageLayout.ManifestFileName(version));
        try
        {
            return File.Exists(path) ? Manifest.Parse(File.ReadAllBytes(path)).Sequence : null;
        }
        catch (ManifestException)
        {
            return null;
        }
    }
}
