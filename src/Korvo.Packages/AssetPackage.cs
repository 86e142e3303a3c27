using System.Globalization;
using System.Text;
using Korvo.Packages.Cache;
using Korvo.Packages.Download;
using Korvo.Packages.Fetch;
using Korvo.Packages.Layout;
using Korvo.Packages.Loading;
using Korvo.Packages.Trust;

namespace Korvo.Packages;

/// <summary>
/// One named resource package: its mode, its active manifest, its cache and the bundles it has
/// open. Created through <see cref="PackageSystem.AddPackage"/>.
/// </summary>
public sealed class AssetPackage
{
    // The stall limit of a bundle fetched again at use; the downloader's own requests use the caller's.
    private const int RefetchStallSeconds = 60;

    private readonly object _gate = new();
    // One re-download at a time: two loads of a bundle must not write its part file at once.
    private readonly object _refetchGate = new();
    private readonly Dictionary<string, LoadedBundle> _loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _verifiedBuiltIn = new(StringComparer.Ordinal);
    private Manifest? _manifest;
    private BundleDictionary? _dictionary;
    private BundleCache? _cache;
    private BuiltInFiles? _builtIn;
    private HostSet? _hosts;
    private RetryPolicy? _retry;
    private TrustedMetadata? _trust;
    private TrustUpdate? _update;

    internal AssetPackage(string name) => Name = name;

    public string Name { get; }

    public PackageMode Mode { get; private set; }

    public OperationStatus InitializeStatus { get; private set; }

    public string? InitializeError { get; private set; }

    /// <summary>Version of the active manifest; null while there is none.</summary>
    public string? ActiveVersion => Volatile.Read(ref _manifest)?.Version;

    /// <summary>The manifest assets load through now; null while there is none.</summary>
    public Manifest? ActiveManifest => Volatile.Read(ref _manifest);

    /// <summary>The host URLs of a hosted package, as they were given.</summary>
    public string? DefaultHost { get; private set; }

    public string? FallbackHost { get; private set; }

    /// <summary>Number of bundles open right now (for diagnostics and tests).</summary>
    public int LoadedBundleCount
    {
        get { lock (_gate) return _loaded.Count; }
    }

    /// <summary>
    /// Sets the package up in the mode that <paramref name="parameters"/> choose. Needs no
    /// network: a hosted package starts from its last accepted manifest, else from the built-in one.
    /// </summary>
    public PackageOperation SetUpAsync(InitializeParameters? parameters)
    {
        var op = new InitOperation();
        if (InitializeStatus == OperationStatus.Succeeded)
        {
            op.Fail($"package '{Name}' is already initialised");
            return op;
        }
        try
        {
            if (parameters == null) throw new ArgumentException("no initialisation parameters were given");
            var settings = PackageSystem.Settings;
            switch (parameters)
            {
                case SimulatedParameters simulated:
                    _manifest = Manifest.Parse(File.ReadAllBytes(simulated.SimulatedManifestPath));
                    if (_manifest.ContentRoot == null) throw new ManifestException($"'{simulated.SimulatedManifestPath}' is not a simulated manifest");
                    break;
                case OfflineParameters:
                    _builtIn = new BuiltInFiles(settings.BuiltInRoot, Name, null);
                    _manifest = LoadBuiltInManifest(CreateTrust(settings, null, null), shipped: true)
                        ?? throw new InvalidDataException($"the build carries no package '{Name}'");
                    break;
                case HostedParameters hosted:
                    _hosts = new HostSet(hosted.DefaultHost, hosted.FallbackHost);
                    _retry = new RetryPolicy(new OutageBudget(settings.OutageBudget, settings.Clock));
                    DefaultHost = hosted.DefaultHost;
                    FallbackHost = hosted.FallbackHost;
                    _cache = new BundleCache(Path.Combine(settings.CacheRoot, Name));
                    _builtIn = new BuiltInFiles(settings.BuiltInRoot, Name, hosted.BuiltInQuery);
                    _trust = CreateTrust(settings, _cache.TrustStatePath, _cache);
                    _manifest = LoadCachedManifest() ?? LoadBuiltInManifest(_trust, shipped: false);
                    break;
            }
            Mode = parameters.Mode;
            InitializeStatus = OperationStatus.Succeeded;
            InitializeError = null;
            op.Succeed();
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidDataException or ManifestException
                                      or UnsafeNameException or UnauthorizedAccessException or InvalidOperationException)
        {
            Mode = PackageMode.None;
            InitializeStatus = OperationStatus.Failed;
            InitializeError = $"package '{Name}' could not be initialised: {(StorageFull.Is(e) ? StorageFull.Describe("the package cache", e) : e.Message)}";
            PackageSystem.Logger.Error(InitializeError);
            op.Fail(InitializeError, PackageFailure.NotSetUp);
        }
        return op;
    }

    /// <summary>
    /// Asks the host for the newest version: follows the root chain from the accepted root, then
    /// reads the stamp, which names the version and proves it is fresh.
    /// </summary>
    /// <remarks>
    /// The stamp is asked for at its plain address whatever <paramref name="appendTimeTicks"/> says: the server
    /// lets caches keep it for a few seconds, so an edge answers a crowd with one copy and serves it through an
    /// outage of the origin, where time ticks made every request a new address that only the origin could answer.
    /// A copy an edge keeps too long is bounded by the stamp's own expiry and never mixes versions.
    /// </remarks>
    public VersionRequest RequestVersion(bool appendTimeTicks = true, int timeoutSeconds = 60)
    {
        var op = new VersionRequest();
        if (!RequireReady(op)) return op;
        if (Mode != PackageMode.Hosted)
        {
            op.Succeed(_manifest!.Version);
            return op;
        }
        _ = Complete(op, async () =>
        {
            var update = _trust!.BeginUpdate();
            // The stamp comes while the root chain is walked (most walks are one answer that there is no new root):
            // it is checked only under the newest root, once the walk is done.
            var roots = WalkRootsAsync(update, timeoutSeconds);
            var data = FetchSmallAsync(StampDocument.FileName, PackageLayout.MaxStampBytes, timeoutSeconds);
            await Task.WhenAll(roots, data).ConfigureAwait(false);
            var stamp = update.AcceptStamp(data.Result, Name);
            Volatile.Write(ref _update, update);
            op.Succeed(stamp.Version);
        }, "version request failed");
        return op;
    }

    /// <summary>
    /// Fetches the manifest of <paramref name="version"/>, which the stamp of the last version
    /// request must name, checks it against the stamp and the release keys and makes it the active one.
    /// </summary>
    /// <remarks>
    /// With <paramref name="activate"/> false the manifest is fetched and checked the same way but only
    /// held by the request: <see cref="DownloaderForMissing"/> can fetch its bundles in the background and
    /// <see cref="Activate"/> makes it the active one later.
    /// </remarks>
    public ManifestRequest RequestManifest(string version, int timeoutSeconds = 60, bool activate = true)
    {
        var op = new ManifestRequest(version);
        if (!RequireReady(op)) return op;
        if (Mode != PackageMode.Hosted)
        {
            if (_manifest!.Version == version) op.Succeed();
            else op.Fail($"package '{Name}' has version '{_manifest.Version}' only, not '{version}'");
            return op;
        }
        _ = Complete(op, async () =>
        {
            SafeNames.RequireFileName(version, "version");
            var update = Volatile.Read(ref _update);
            var stamp = update?.Stamp;
            if (update == null || stamp == null || stamp.Version != version)
                throw new ManifestException($"no accepted timestamp names version '{version}'; ask for the version first");
            // The stamp gives the length, so a longer reply is cut off at once. The bytes stay outside the GC heap
            // and only while they are checked, read and saved: the manifest's model is all a run keeps.
            using (var body = new NativeBuffer((int)stamp.ManifestSize))
            {
                // Both at once; the buffer is freed only after both ended, whichever fails.
                var fetched = FetchIntoAsync(PackageLayout.ManifestFileName(version), body.Memory, timeoutSeconds);
                var signatures = FetchSmallAsync(PackageLayout.SignatureFileName(version), PackageLayout.MaxSignatureBytes, timeoutSeconds);
                await Task.WhenAll(fetched, signatures).ConfigureAwait(false);
                var (bytes, seals) = (body.Memory[..fetched.Result], signatures.Result);
                var accepted = update.CheckManifest(bytes.Span, seals, Name);
                if (!activate)
                {
                    // Kept, trust state and all, only when it is activated: until then a start plays the version before it.
                    op.Hold(accepted.Manifest, bytes.ToArray(), seals, accepted);
                }
                else
                {
                    op.Hold(accepted.Manifest, null, null, null);
                    // The flushed writes run on a worker while a downloader made for the request fetches its first bundles
                    // (bundles are checked against the manifest, so they may land first); the request succeeds once they are done.
                    // The buffer goes as soon as it is written, before the flushes: it would otherwise stay beside the
                    // first bundles' downloads (7.2 MB for 20 000 files).
                    await Task.Run(() => Keep(accepted, bytes, seals, ((IDisposable)body).Dispose)).ConfigureAwait(false);
                }
            }
            op.Succeed();
        }, "manifest request failed");
        return op;
    }

    /// <summary>
    /// Keeps a checked manifest and makes it the active one: staged in the cache, then the trust state that accepts it,
    /// then made the accepted one. Returns the manifest it replaced. <paramref name="written"/>: called once
    /// <paramref name="body"/> is no longer read.
    /// </summary>
    private Manifest? Keep(CheckedManifest accepted, ReadOnlyMemory<byte> body, byte[] seals, Action? written = null)
    {
        bool staged = _cache!.StageManifest(body.Span, seals, written);
        accepted.Keep();
        if (staged) _cache.PromoteStaged();
        return Interlocked.Exchange(ref _manifest, accepted.Manifest);
    }

    /// <summary>
    /// One small file from the hosts, each attempt within its own time limit; an outage is waited out while the
    /// package's budget lasts, so a hiccup of the network or a restart of the server is not a failed request.
    /// </summary>
    private Task<byte[]> FetchSmallAsync(string file, int maxBytes, int timeoutSeconds) =>
        Retried(file, () => _hosts!.FirstAsync(h => HttpFetcher.GetSmallAsync(new Uri(h, file), maxBytes, Deadline(timeoutSeconds))));

    private Task<int> FetchIntoAsync(string file, Memory<byte> destination, int timeoutSeconds) =>
        Retried(file, () => _hosts!.FirstAsync(h => HttpFetcher.GetIntoAsync(new Uri(h, file), destination, Deadline(timeoutSeconds))));

    private Task<T> Retried<T>(string file, Func<Task<T>> attempt) =>
        _retry!.RunAsync(attempt, badReplies: 1, text => PackageSystem.Logger.Warning($"request for {file} of '{Name}': {text}"));

    private async Task WalkRootsAsync(TrustUpdate update, int timeoutSeconds)
    {
        while (await FetchRootAsync(update.NextRootFile, timeoutSeconds).ConfigureAwait(false) is { } root)
            update.AddRoot(root);
    }

    /// <summary>The next root of the chain, or null when the server has none (it answers 404, 410 or 403).</summary>
    private async Task<byte[]?> FetchRootAsync(string file, int timeoutSeconds)
    {
        try
        {
            return await FetchSmallAsync(file, PackageLayout.MaxRootBytes, timeoutSeconds).ConfigureAwait(false);
        }
        catch (FetchException e) when (e.NotFound)
        {
            return null;
        }
    }

    /// <summary>
    /// Checks, off the calling thread, that every bundle of the active manifest is cached or built in and
    /// passes its check. Before a manifest request succeeds the active manifest is the last accepted one,
    /// so this tells whether the version the player already has can be played without the server.
    /// </summary>
    public VersionRequest CheckCachedVersion()
    {
        var op = new VersionRequest();
        if (!RequireReady(op)) return op;
        var manifest = Volatile.Read(ref _manifest);
        if (Mode != PackageMode.Hosted || manifest == null)
        {
            op.Fail($"package '{Name}' has no accepted manifest to play from", PackageFailure.NotSetUp);
            return op;
        }
        _ = Complete(op, () => Task.Run(() =>
        {
            foreach (var bundle in manifest.Files)
            {
                string? path;
                lock (_gate) path = FindOnHand(bundle);
                if (path == null) throw new InvalidDataException($"bundle '{bundle.Name}' of version '{manifest.Version}' is missing or fails its check");
            }
            op.Succeed(manifest.Version);
        }), "the cached version cannot be played");
        return op;
    }

    /// <summary>
    /// Makes the manifest a request fetched and checked the active one, and the one the next start begins
    /// from, with the trust state that accepts it. Returns the manifest it replaced, which <see cref="Restore"/> puts
    /// back. A request that made its manifest active when it was fetched kept it then; it makes the manifest the
    /// active one again only. Throws a <see cref="ManifestException"/> when another manifest was accepted since the
    /// request's was checked, and an <see cref="IOException"/> when the cache cannot be written.
    /// </summary>
    public Manifest? Activate(ManifestRequest accepted)
    {
        var manifest = accepted.Held ?? throw new InvalidOperationException($"the request for version '{accepted.Version}' holds no accepted manifest");
        if (accepted.Body == null) return Interlocked.Exchange(ref _manifest, manifest);
        var replaced = Keep(accepted.Pending!, accepted.Body, accepted.Signature!);
        accepted.Hold(manifest, null, null, null);
        return replaced;
    }

    /// <summary>Makes a manifest accepted in this run the one assets load through, for this run only (the next start begins from the one last activated).</summary>
    public void Restore(Manifest? replaced)
    {
        if (replaced != null) Volatile.Write(ref _manifest, replaced);
    }

    /// <summary>
    /// After an activation: keeps the bundles of the active manifest, of the one accepted before it (the bases
    /// of the next patches) and of <paramref name="alsoKeep"/> (the manifest running code was built from,
    /// whose assets it still loads), and deletes the rest of the cache. Runs on a worker.
    /// </summary>
    public Task PruneCacheAsync(Manifest? alsoKeep)
    {
        var manifest = Volatile.Read(ref _manifest);
        return Mode == PackageMode.Hosted && manifest != null ? Task.Run(() => PruneCache(manifest, alsoKeep)) : Task.CompletedTask;
    }

    /// <summary>
    /// A downloader for every bundle of the active manifest (or of the one <paramref name="of"/> holds)
    /// that is neither built in nor cached intact, by patch where the cache holds an earlier bundle that
    /// one starts from. Cached bundles are checked by SHA-256 (once per run), so a damaged one is planned again.
    /// A download for the active manifest prunes the cache when it is done; one for a held manifest leaves
    /// that to whoever activates it (<see cref="PruneCacheAsync"/>), since the cache still serves what runs.
    /// A downloader for a request may start once the request is <see cref="ManifestRequest.Checked"/>: it succeeds
    /// only after the request did, and fails with the request's error when the request fails.
    /// </summary>
    public PackageDownloader DownloaderForMissing(int maxConcurrent, int retries, int timeoutSeconds, ManifestRequest? of = null)
    {
        var manifest = of?.Held ?? Volatile.Read(ref _manifest);
        bool hosted = Mode == PackageMode.Hosted && manifest != null;
        bool foreign = false;
        HashSet<string>? parts = null;
        var missing = hosted ? Missing(manifest!, out foreign, out parts) : [];
        // A request that made its manifest active as it came holds no bytes for a later activation.
        bool active = of?.Held == null || of.Body == null;
        return new PackageDownloader(missing, _cache, _hosts, maxConcurrent, retries, Limits(timeoutSeconds), _retry!)
        {
            PartsListed = parts,
            After = of,
            // A download adds files of its manifest only: a cache that held no other has nothing to prune after it.
            Completed = hosted && active && foreign ? () => PruneCache(manifest!, null) : null,
        };
    }

    /// <summary>
    /// Each bundle neither built in nor cached intact, with its patch; each folder is listed once for the whole plan.
    /// <paramref name="foreign"/>: the cache holds a file the manifest does not name (a bundle or part of another version);
    /// <paramref name="parts"/>: the bundles "parts/" holds downloads of.
    /// </summary>
    private DownloadItem[] Missing(Manifest manifest, out bool foreign, out HashSet<string> parts)
    {
        var builtIn = _builtIn!.HasMany();
        var cached = _cache!.BundleNames();
        int listed = cached.Count, named = 0;
        var missing = new List<DownloadItem>(manifest.Bundles.Count + 1);
        foreach (var bundle in manifest.Files)
        {
            // A bundle named by its hash spells its name when asked, so a first install with nothing built in asks for none.
            if (builtIn != null || cached.Count > 0)
            {
                string name = bundle.Name;
                bool inCache = cached.Contains(name);
                if (inCache) named++;
                if (builtIn?.Invoke(name) == true) continue;
                if (inCache)
                {
                    if (_cache.TryGetVerified(bundle) != null) continue;
                    cached.Remove(name); // failed its check and was deleted: no patch starts from it
                }
            }
            missing.Add(new DownloadItem(bundle, BundleCache.PatchFor(bundle, cached)));
        }
        parts = _cache.PartOwners().ToHashSet(StringComparer.Ordinal);
        foreign = named < listed || parts.Any(name => manifest.FindBundle(name) == null && manifest.Dictionary?.Name != name);
        return missing.ToArray();
    }

    /// <summary>
    /// After a good update: keeps the bundles of <paramref name="manifest"/>, of the manifest accepted
    /// before it (the bases of the next patches) and of <paramref name="alsoKeep"/>, and deletes the rest of the cache.
    /// </summary>
    private void PruneCache(Manifest manifest, Manifest? alsoKeep)
    {
        // The manifests themselves answer whether a file is kept: a set of their names would spell and hold every name.
        var kept = new List<Manifest> { manifest };
        if (alsoKeep != null) kept.Add(alsoKeep);
        try
        {
            if (_cache!.TryLoadPreviousManifest() is { } previous)
                kept.Add(Manifest.Parse(previous));
        }
        catch (ManifestException e)
        {
            PackageSystem.Logger.Warning($"previous manifest of '{Name}' is not read, so only the current bundles are kept: {e.Message}");
        }
        try
        {
            var (files, bytes) = _cache!.Prune(name =>
            {
                foreach (var m in kept)
                    if (m.ListsFile(name)) return true;
                return false;
            });
            if (files > 0) PackageSystem.Logger.Info(string.Create(CultureInfo.InvariantCulture, $"pruned {files} files ({bytes} bytes) from the cache of package '{Name}'"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PackageSystem.Logger.Warning($"pruning the cache of package '{Name}' stopped: {e.Message}");
        }
    }

    public bool Contains(string location) => Volatile.Read(ref _manifest)?.FindAsset(location) != null;

    public AssetRequest RequestAsset(string location, Type type)
    {
        var request = new AssetRequest(this, location, type);
        request.RunNow();
        return request;
    }

    public AssetRequest RequestAsset<T>(string location) where T : class => RequestAsset(location, typeof(T));

    public AssetRequest RequestAssetAsync(string location, Type type)
    {
        var request = new AssetRequest(this, location, type);
        _ = request.RunAsync();
        return request;
    }

    public AssetRequest RequestAssetAsync<T>(string location) where T : class => RequestAssetAsync(location, typeof(T));

    public RawFileRequest RequestRawFile(string location)
    {
        var request = new RawFileRequest(this, location);
        request.RunNow();
        return request;
    }

    public RawFileRequest RequestRawFileAsync(string location)
    {
        var request = new RawFileRequest(this, location);
        _ = request.RunAsync();
        return request;
    }

    public SceneRequest RequestSceneAsync(string location, bool additive = false, bool activate = true, int priority = 100)
    {
        var request = new SceneRequest(this, location, additive, activate, priority);
        _ = request.RunAsync();
        return request;
    }

    /// <summary>Closes every bundle that no live handle uses; returns how many were closed.</summary>
    public int ReleaseUnusedBundles()
    {
        lock (_gate)
        {
            var unused = _loaded.Values.Where(b => b.RefCount == 0).ToList();
            foreach (var b in unused)
            {
                b.Reader.Dispose();
                _loaded.Remove(b.Entry.Name);
            }
            return unused.Count;
        }
    }

    internal void UnloadAll()
    {
        lock (_gate)
        {
            foreach (var b in _loaded.Values) b.Reader.Dispose();
            _loaded.Clear();
        }
    }

    /// <summary>Reads one asset's stored bytes, opening (and on first use verifying) its bundle.</summary>
    internal StoredAsset Read(string location)
    {
        if (InitializeStatus != OperationStatus.Succeeded) throw new AssetLoadException($"package '{Name}' is not initialised; '{location}' cannot be loaded");
        SafeNames.RequireRelativePath(location, "asset location");
        var manifest = Volatile.Read(ref _manifest);
        var entry = manifest?.FindAsset(location) ?? throw new AssetLoadException($"package '{Name}' holds no asset at '{location}'");
        if (manifest!.ContentRoot != null)
            return new StoredAsset(entry, File.ReadAllBytes(SafeNames.Combine(manifest.ContentRoot, entry.Path)), null);
        var bundle = AcquireBundle(manifest, manifest.FindBundle(entry.Bundle)!, location);
        try
        {
            return new StoredAsset(entry, bundle.Reader.Read(entry.Path), bundle);
        }
        catch
        {
            ReleaseBundle(bundle);
            throw;
        }
    }

    internal void ReleaseBundle(LoadedBundle bundle)
    {
        lock (_gate) bundle.RefCount--;
    }

    private LoadedBundle AcquireBundle(Manifest manifest, ManifestBundle entry, string location)
    {
        lock (_gate)
        {
            if (_loaded.TryGetValue(entry.Name, out var open))
            {
                open.RefCount++;
                return open;
            }
        }
        var dictionary = DictionaryOf(manifest, location);
        string path = Locate(entry) ?? throw new AssetLoadException($"bundle '{entry.Name}' of '{location}' is not downloaded or failed its check");
        var reader = new BundleReader(path, dictionary);
        lock (_gate)
        {
            if (!_loaded.TryGetValue(entry.Name, out var bundle))
                _loaded.Add(entry.Name, bundle = new LoadedBundle(entry, reader));
            else
                reader.Dispose(); // another load opened it meanwhile
            bundle.RefCount++;
            return bundle;
        }
    }

    /// <summary>The dictionary the manifest's bundles need, read once a run from its verified file; null when they need none.</summary>
    private BundleDictionary? DictionaryOf(Manifest manifest, string location)
    {
        if (manifest.Dictionary is not { } listed) return null;
        if (Volatile.Read(ref _dictionary) is { } read && read.FileName == listed.Name) return read;
        string path = Locate(listed) ?? throw new AssetLoadException($"dictionary '{listed.Name}' of '{location}' is not downloaded or failed its check");
        var dictionary = BundleDictionary.Read(File.ReadAllBytes(path), listed.Name);
        Volatile.Write(ref _dictionary, dictionary);
        return dictionary;
    }

    /// <summary>
    /// A verified copy of a file the manifest lists: on hand, else, for a hosted package, fetched again
    /// outside the package's lock (a download must not hold up its other calls, a frame's releases, say); null without either.
    /// </summary>
    private string? Locate(ManifestBundle file)
    {
        lock (_gate)
        {
            if (FindOnHand(file) is { } path) return path;
            if (Mode != PackageMode.Hosted || (_builtIn != null && _builtIn.Has(file.Name))) return null;
        }
        lock (_refetchGate) return _cache!.TryGetVerified(file) ?? FetchAgain(file);
    }

    // A verified copy in the cache or among the built-in files, without asking the server.
    private string? FindOnHand(ManifestBundle entry)
    {
        string? cached = _cache?.TryGetVerified(entry);
        if (cached != null) return cached;
        if (_builtIn == null || !_builtIn.Has(entry.Name)) return null;
        string path = _builtIn.PathOf(entry.Name);
        if (_verifiedBuiltIn.Contains(entry.Name)) return path;
        if (!File.Exists(path) || !BundleIntegrity.FileMatches(path, entry))
        {
            PackageSystem.Logger.Error($"built-in bundle '{entry.Name}' of package '{Name}' does not match its manifest entry");
            return null;
        }
        _verifiedBuiltIn.Add(entry.Name);
        return path;
    }

    /// <summary>
    /// A cached bundle that is gone or failed its check at use is fetched once more in this run,
    /// so a damaged file costs a download rather than a failed launch. Null when that fails too.
    /// </summary>
    private string? FetchAgain(ManifestBundle entry)
    {
        PackageSystem.Logger.Warning($"bundle '{entry.Name}' of package '{Name}' is missing or damaged in the cache; fetching it again");
        try
        {
            var limits = Limits(RefetchStallSeconds);
            using var part = _cache!.Part(entry.Name);
            byte[] sha = _retry!.RunAsync(() => _hosts!.FirstAsync(h => HttpFetcher.DownloadAsync(new Uri(h, entry.Name), part, entry.Size, limits,
                    _ => _retry.Budget.Answered())), badReplies: 1, text => PackageSystem.Logger.Warning($"fetching {entry.Name} again: {text}"))
                .GetAwaiter().GetResult();
            _cache.Commit(entry, part, sha);
            return _cache.BundlePath(entry.Name);
        }
        catch (Exception e) when (RetryPolicy.IsFetchFault(e))
        {
            PackageSystem.Logger.Error($"bundle '{entry.Name}' of package '{Name}' could not be fetched again: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The last accepted manifest, as the trust state takes it. One staged by a run that stopped before it was made the
    /// accepted one comes first: it is the one the trust state names when the run stopped after keeping it.
    /// </summary>
    private Manifest? LoadCachedManifest()
    {
        if (_cache!.TryLoadStaged(out var staged, out var stagedSignature))
        {
            if (AcceptCached(staged, stagedSignature, "staged") is { } manifest)
            {
                _cache.PromoteStaged();
                return manifest;
            }
            _cache.DropStaged();
        }
        return _cache.TryLoadManifest(out var body, out var signature) ? AcceptCached(body, signature, "cached") : null;
    }

    private Manifest? AcceptCached(byte[] body, byte[] signature, string which)
    {
        try
        {
            return _trust!.Accept(body, signature, Name, null);
        }
        catch (ManifestException e)
        {
            PackageSystem.Logger.Warning($"{which} manifest of '{Name}' is ignored: {e.Message}");
            return null;
        }
    }

    private Manifest? LoadBuiltInManifest(TrustedMetadata trust, bool shipped)
    {
        byte[]? versionFile = _builtIn!.TryRead(PackageLayout.VersionFileName, PackageLayout.MaxVersionFileBytes);
        if (versionFile == null) return null;
        string version = Encoding.UTF8.GetString(versionFile).Trim();
        SafeNames.RequireFileName(version, "built-in version");
        byte[] body = _builtIn.TryRead(PackageLayout.ManifestFileName(version), PackageLayout.MaxManifestBytes)
            ?? throw new InvalidDataException($"built-in manifest of version '{version}' is missing");
        byte[] signature = _builtIn.TryRead(PackageLayout.SignatureFileName(version), PackageLayout.MaxSignatureBytes)
            ?? throw new InvalidDataException($"built-in signature of version '{version}' is missing");
        if (shipped) return trust.AcceptShipped(body, signature, Name);
        try
        {
            return trust.Accept(body, signature, Name, version);
        }
        catch (ManifestException e)
        {
            // Older than what this client already accepted: start empty and let the update fetch.
            PackageSystem.Logger.Warning($"built-in manifest of '{Name}' is not used: {e.Message}");
            return null;
        }
    }

    private static TrustedMetadata CreateTrust(PackageSettings settings, string? stateFile, BundleCache? cache)
    {
        if (settings.Root is not { Length: > 0 } root) throw new InvalidOperationException("the package settings hold no root of trust");
        return new TrustedMetadata(root, stateFile, settings.Clock, settings.ClockSkew,
            () => cache != null && cache.TryLoadManifest(out var body, out var seals) ? (body, seals) : null, PackageSystem.Logger);
    }

    private static TransferLimits Limits(int stallSeconds)
    {
        var settings = PackageSystem.Settings;
        return new TransferLimits(TimeSpan.FromSeconds(Math.Max(1, stallSeconds)), settings.MinimumBytesPerSecond, settings.RateWindow, settings.Clock);
    }

    private bool RequireReady(PackageOperation op)
    {
        if (InitializeStatus == OperationStatus.Succeeded) return true;
        op.Fail($"package '{Name}' is not initialised", PackageFailure.NotSetUp);
        return false;
    }

    private static Deadline Deadline(int seconds) => new(TimeSpan.FromSeconds(Math.Max(1, seconds)), PackageSystem.Settings.Clock);

    /// <summary>Runs <paramref name="work"/> and turns any failure into the operation's error text.</summary>
    private static async Task Complete(PackageOperation op, Func<Task> work, string what)
    {
        try
        {
            await work().ConfigureAwait(false);
        }
        catch (Exception e) when (RetryPolicy.IsFetchFault(e) || e is ManifestException or UnsafeNameException)
        {
            // A full disk is the player's to mend, not the server's: it says so in the storage wording alone.
            string error = StorageFull.Is(e) ? StorageFull.Describe("the package cache", e) : $"{what}: {e.Message}";
            // Ended before it is logged: a failing logger must not leave the operation open.
            op.Fail(error, PackageFailures.Of(e));
            PackageSystem.Logger.Warning(error);
        }
        catch (Exception e)
        {
            op.FailUnexpected(what, e);
        }
    }

    private sealed class InitOperation : PackageOperation;
}
