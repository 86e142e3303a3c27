using Korvo.Engine;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using Korvo.Packages.Layout;

namespace Korvo.Packages.Cache;

/// <summary>
/// The local copy of one package: verified bundles under "bundles/", downloads in progress under
/// "parts/", and the last accepted manifest with its signature ("accepted.manifest", by way of "staged.manifest"). A bundle enters "bundles/" only by
/// a rename after its size and SHA-256 matched, and is checked again before its first use in a run.
/// </summary>
internal sealed class BundleCache
{
    private const string ManifestFile = "accepted.manifest";
    private const string PreviousManifestFile = "previous.manifest";
    private const string StagedManifestFile = "staged.manifest";
    private const string PartSuffix = ".part";

    // Keyed by the bundles themselves, told apart by name: a bundle named by its hash keeps no name string, and a
    // download of 20 000 files would otherwise spell and keep one for each here.
    private readonly ConcurrentDictionary<ManifestBundle, bool> _verifiedThisRun = new(ManifestBundle.NameEquality);

    public BundleCache(string root)
    {
        Root = Path.GetFullPath(root);
        BundlesDir = Path.Combine(Root, "bundles");
        PartsDir = Path.Combine(Root, "parts");
        Directory.CreateDirectory(BundlesDir);
        Directory.CreateDirectory(PartsDir);
        // Leftovers of an atomic write cut short; the part files stay for resuming.
        foreach (string dir in new[] { Root, BundlesDir })
            foreach (string temp in Directory.EnumerateFiles(dir, "*" + AtomicFile.TempSuffix))
                AtomicFile.TryDelete(temp);
    }

    public string Root { get; }
    public string BundlesDir { get; }
    public string PartsDir { get; }
    public string TrustStatePath => Path.Combine(Root, "trust.json");

    // A checked file name has no separator and no "..", so joined to a full folder it stays a child of it.
    public string BundlePath(string name) => Path.Join(BundlesDir, RequireName(name));
    public string PartPath(string name) => $"{PartsDir}{Path.DirectorySeparatorChar}{RequireName(name)}{PartSuffix}";

    /// <summary>
    /// The path of a cached bundle that matches its entry, checking size and SHA-256 on its first
    /// use in this run. A file that fails is deleted so the next download fetches it again.
    /// </summary>
    public string? TryGetVerified(ManifestBundle bundle)
    {
        string path = BundlePath(bundle.Name);
        if (_verifiedThisRun.ContainsKey(bundle)) return path;
        if (!File.Exists(path)) return null;
        if (!BundleIntegrity.FileMatches(path, bundle))
        {
            AtomicFile.TryDelete(path);
            return null;
        }
        _verifiedThisRun[bundle] = true;
        return path;
    }

    /// <summary>The names of the files under "bundles/" now, read in one listing: a plan over many bundles asks this instead of the disk for each.</summary>
    public HashSet<string> BundleNames() => FolderFiles.NameSet(BundlesDir);

    /// <summary>The names of the bundles the files under "parts/" are downloads of (a file of another kind by its own name), read in one listing.</summary>
    public IEnumerable<string> PartOwners() => FolderFiles.Names(PartsDir).Select(file => WithoutSuffix(file, PartSuffix).ToString());

    /// <summary>The cheapest patch of <paramref name="bundle"/> whose earlier bundle is among <paramref name="cached"/> (checked when it is used).</summary>
    public static ManifestPatch? PatchFor(ManifestBundle bundle, IReadOnlySet<string> cached) =>
        bundle.Patches.Count == 0 ? null : bundle.Patches.Where(p => cached.Contains(PackageLayout.BundleFileName(p.From))).MinBy(p => p.Size);

    /// <summary>A cached earlier bundle named by its SHA-256, checked; a file that fails is deleted.</summary>
    public string? TryGetVerifiedBase(string sha256)
    {
        string name = PackageLayout.BundleFileName(sha256);
        var info = new FileInfo(BundlePath(name));
        return info.Exists ? TryGetVerified(new ManifestBundle(name, info.Length, sha256)) : null;
    }

    /// <summary>
    /// The file a download of <paramref name="name"/> writes; <paramref name="mayBeUnnamed"/> when nothing but
    /// <see cref="Commit"/> reads it by its path (a patch is read by its path before it is applied); <paramref name="mayBeOnDisk"/>
    /// false when a listing of "parts/" (<see cref="PartOwners"/>) found no part of it.
    /// </summary>
    public PartFile Part(string name, bool mayBeUnnamed = true, bool mayBeOnDisk = true) => new(PartPath(name), PartsDir, mayBeUnnamed, mayBeOnDisk);

    /// <summary>Moves a downloaded part into the cache once its hash matched.</summary>
    public void Commit(ManifestBundle bundle, PartFile part, ReadOnlySpan<byte> sha256)
    {
        if (!bundle.HasSha256(sha256))
        {
            part.Delete();
            throw new InvalidDataException($"SHA-256 of {bundle.Name} does not match the manifest; the download was deleted");
        }
        part.MoveTo(BundlePath(bundle.Name));
        _verifiedThisRun[bundle] = true;
    }

    /// <summary>
    /// The first half of keeping an accepted manifest with its signature, in one file so a cut never pairs them wrongly:
    /// it is written and flushed as "staged.manifest", beside the accepted one, which it replaces at <see cref="PromoteStaged"/>.
    /// What a manifest's acceptance must keep in between (the trust state) then never names a manifest the disk lacks.
    /// False when the cache already holds it: nothing to promote (a disk that is full must not fail a start that has
    /// nothing new to keep). <paramref name="written"/> is called once the bytes are no longer read, before the flush,
    /// so a caller may let go of a large manifest while the disk catches up.
    /// </summary>
    public bool StageManifest(ReadOnlySpan<byte> body, ReadOnlySpan<byte> signature, Action? written = null)
    {
        bool held = TryLoadManifest(out var current, out var currentSignature);
        if (held && current.AsSpan().SequenceEqual(body) && currentSignature.AsSpan().SequenceEqual(signature))
        {
            written?.Invoke();
            return false;
        }
        // The manifest it replaces names the bundles that pruning keeps as patch bases.
        if (held && !current.AsSpan().SequenceEqual(body))
            AtomicFile.WriteAllBytes(Path.Combine(Root, PreviousManifestFile), current, durable: false);
        // Written in its three pieces, so a large manifest is not copied into one more array first.
        using var pending = AtomicFile.Begin(StagedPath, durable: true);
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, signature.Length);
        pending.Stream.Write(length);
        pending.Stream.Write(signature);
        pending.Stream.Write(body);
        written?.Invoke();
        pending.Commit();
        return true;
    }

    /// <summary>Makes the staged manifest the accepted one, in one rename that reaches the disk before this returns.</summary>
    public void PromoteStaged()
    {
        AtomicFile.Replace(StagedPath, Path.Combine(Root, ManifestFile), durable: true);
    }

    /// <summary>A staged manifest a run left behind (it stopped before the promotion): its bytes and signature.</summary>
    public bool TryLoadStaged(out byte[] body, out byte[] signature) => TryLoad(StagedPath, out body, out signature);

    public void DropStaged() => AtomicFile.TryDelete(StagedPath);

    public bool TryLoadManifest(out byte[] body, out byte[] signature) => TryLoad(Path.Combine(Root, ManifestFile), out body, out signature);

    private string StagedPath => Path.Combine(Root, StagedManifestFile);

    private static bool TryLoad(string path, out byte[] body, out byte[] signature)
    {
        body = signature = [];
        if (!File.Exists(path)) return false;
        // Read piece by piece into their own arrays, so the file is not held a second time whole.
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        long total = file.Length;
        Span<byte> length = stackalloc byte[4];
        if (total < 4) return false;
        file.ReadExactly(length);
        int sigLength = BinaryPrimitives.ReadInt32LittleEndian(length);
        if (sigLength < 0 || sigLength > total - 4) return false;
        signature = new byte[sigLength];
        file.ReadExactly(signature);
        body = new byte[total - 4 - sigLength];
        file.ReadExactly(body);
        return true;
    }

    /// <summary>The body of the manifest accepted before the current one, if any.</summary>
    public byte[]? TryLoadPreviousManifest()
    {
        string path = Path.Combine(Root, PreviousManifestFile);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>
    /// Deletes every cached bundle and part file whose bundle's name <paramref name="keep"/> does not keep.
    /// Files go one by one and kept ones are never touched, so a kill at any point leaves a usable cache.
    /// </summary>
    public (int Files, long Bytes) Prune(Func<ReadOnlySpan<char>, bool> keep)
    {
        int files = 0;
        long bytes = 0;
        var verified = _verifiedThisRun.GetAlternateLookup<ReadOnlySpan<char>>();
        foreach (var (dir, suffix) in new[] { (BundlesDir, ""), (PartsDir, PartSuffix) })
            // Names only, and a kept file, most of them, costs neither a call nor a string of its own.
            foreach (string fileName in FolderFiles.NamesExcept(dir, listed => keep(WithoutSuffix(listed, suffix))))
            {
                var name = WithoutSuffix(fileName, suffix);
                var file = new FileInfo(Path.Join(dir, fileName));
                if (!file.Exists) continue;
                long length = file.Length;
                AtomicFile.TryDelete(file.FullName);
                verified.TryRemove(name, out _, out _);
                if (File.Exists(file.FullName)) continue;
                files++;
                bytes += length;
            }
        return (files, bytes);
    }

    private static ReadOnlySpan<char> WithoutSuffix(ReadOnlySpan<char> fileName, string suffix) =>
        fileName.EndsWith(suffix, StringComparison.Ordinal) ? fileName[..^suffix.Length] : fileName;

    private static string RequireName(string name)
    {
        SafeNames.RequireFileName(name, "bundle name");
        return name;
    }
}
