using System.Security.Cryptography;
using Korvo.Packages.Layout;

namespace Korvo.Packages.Trust;

/// <summary>
/// The one place that decides what a client trusts. It starts from the root the build ships (and the
/// roots accepted after it, when they follow from it), follows the root chain, then accepts a stamp
/// signed by the timestamp duty and the manifest it names, signed by the release duty. Anything
/// expired, below its quorum, older than what was accepted, or not matching the stamp is refused with
/// a <see cref="ManifestException"/> that says why, and leaves the state on disk as it was: an
/// update's roots and stamp are kept only together with the manifest they lead to.
/// </summary>
public sealed class TrustedMetadata
{
    /// <summary>Roots followed in one update at most, so an endless chain ends.</summary>
    public const int MaxRootsPerUpdate = 100;

    /// <summary>Where a state file that cannot be used goes, beside it, so nothing is lost for support to look at.</summary>
    public const string SetAsideFileName = "trust.set-aside.json";

    private const string StampRemedy = "the publisher stamps again (the next timestamp run does), or support clears this device's package cache";
    private const string ManifestRemedy = "the publisher builds a version with a higher sequence, or support clears this device's package cache";

    private readonly string? _stateFile;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _skew;
    private readonly IPackageLogger? _log;
    private readonly object _gate = new();
    private TrustState _state;
    private RootDocument _root;

    /// <param name="builtInRoot">The root file the build ships in its settings.</param>
    /// <param name="stateFile">Where the accepted state is kept; null keeps it in memory only.</param>
    /// <param name="rebuildFrom">Reads the last accepted manifest and its signatures, to rebuild a state file that cannot be used.</param>
    public TrustedMetadata(byte[] builtInRoot, string? stateFile, TimeProvider clock, TimeSpan skew,
        Func<(byte[] Body, byte[] Seals)?>? rebuildFrom = null, IPackageLogger? log = null)
        : this(stateFile, clock, skew, log, LoadState(builtInRoot, stateFile, rebuildFrom, log))
    {
    }

    private TrustedMetadata(string? stateFile, TimeProvider clock, TimeSpan skew, IPackageLogger? log, (TrustState State, RootDocument Root) start)
    {
        _stateFile = stateFile;
        _clock = clock;
        _skew = skew;
        _log = log;
        (_state, _root) = start;
    }

    /// <summary>
    /// The trust a client would start from holding <paramref name="state"/>, kept in memory only: nothing is
    /// written. Throws a <see cref="ManifestException"/> when the state's roots do not follow from the build's root.
    /// </summary>
    public static TrustedMetadata FromState(byte[] builtInRoot, TrustState state, TimeProvider clock, TimeSpan skew)
    {
        var (body, builtIn) = ParseBuiltIn(builtInRoot);
        return new TrustedMetadata(null, clock, skew, null, Anchor(body, builtIn, state));
    }

    public RootDocument Root
    {
        get { lock (_gate) return _root; }
    }

    /// <summary>The newest manifest sequence accepted so far, or -1 when none.</summary>
    public long NewestSequence
    {
        get { lock (_gate) return _state.Manifest.Sequence; }
    }

    /// <summary>A manifest the build carries itself (offline mode): only the release signatures are checked, since the build is its own floor.</summary>
    public Manifest AcceptShipped(byte[] body, byte[] seals, string package)
    {
        RequireRelease(Root, SHA256.HashData(body), seals, "the built-in manifest");
        return ParseFor(body, package, null);
    }

    /// <summary>
    /// A manifest from this device (the cache or the build in hosted mode): release signatures of
    /// the accepted root and the rollback floor; on success it becomes the newest accepted one.
    /// </summary>
    public Manifest Accept(byte[] body, byte[] seals, string package, string? expectedVersion)
    {
        var root = Root;
        byte[] hash = SHA256.HashData(body);
        var checkedSeals = RequireRelease(root, hash, seals, $"manifest of '{package}'");
        var manifest = ParseFor(body, package, expectedVersion);
        string sha = Convert.ToHexStringLower(hash);
        Commit(root, s => s with { Manifest = RaiseManifest(s.Manifest, manifest, sha, checkedSeals, root, Healed) });
        return manifest;
    }

    /// <summary>Starts an update from the accepted root; see <see cref="TrustUpdate"/>.</summary>
    public TrustUpdate BeginUpdate()
    {
        lock (_gate) return new TrustUpdate(this, _root, _state.Roots);
    }

    internal AcceptedStamp CheckStamp(RootDocument root, IReadOnlyList<byte[]> chain, byte[] file, string package)
    {
        TrustTime.RequireFresh(root.ValidUntil, _clock.GetUtcNow(), _skew, $"root {root.Serial}");
        var envelope = SignedEnvelope.Parse(file, "the timestamp");
        envelope.Seals.RequireQuorum(envelope.Body, root[DutyName.Timestamp], root.Keyring, "the timestamp", $"timestamp keys of root {root.Serial}");
        var stamp = StampDocument.Parse(envelope.Body);
        if (stamp.Package != package) throw new ManifestException($"timestamp is for package '{stamp.Package}', not '{package}'; refused");
        var now = _clock.GetUtcNow();
        TrustTime.RequireFresh(stamp.ValidUntil, now, _skew, $"timestamp of {package} {stamp.Version}");
        // One stamp must not hold clients longer than the root lets its online key do.
        if (stamp.ValidUntil - now > root.TimestampMaxValidity + _skew)
            throw new ManifestException($"timestamp of {package} {stamp.Version} is valid until {TrustTime.MinuteText(stamp.ValidUntil)}, longer than the {root.TimestampMaxHours} hours root {root.Serial} lets a timestamp last; refused");
        var accepted = new AcceptedStamp(stamp, Convert.ToHexStringLower(SHA256.HashData(envelope.Body)), envelope.Seals);
        lock (_gate) RaiseStamp(Under(root, chain).Stamp, accepted, root, null);
        return accepted;
    }

    /// <summary>
    /// The manifest the update's stamp names: its length and hash, release signatures, expiry and
    /// floor. Nothing is kept yet: <see cref="CheckedManifest.Keep"/> puts root, stamp and manifest in the state file in one write.
    /// </summary>
    internal CheckedManifest CheckUpdate(RootDocument root, IReadOnlyList<byte[]> chain, AcceptedStamp accepted, ReadOnlySpan<byte> body, byte[] seals, string package)
    {
        var stamp = accepted.Stamp;
        string file = PackageLayout.ManifestFileName(stamp.Version);
        // Hashed once, for the stamp and the signatures both: a large manifest costs milliseconds a pass.
        byte[] hash = SHA256.HashData(body);
        string sha = Convert.ToHexStringLower(hash);
        if (body.Length != stamp.ManifestSize || !sha.Equals(stamp.ManifestSha256, StringComparison.Ordinal))
            throw new ManifestException($"{file} ({body.Length} bytes, SHA-256 {sha[..12]}) is not the manifest the timestamp names ({stamp.ManifestSize} bytes, SHA-256 {SealSet.Short(stamp.ManifestSha256)}); refused");
        var (manifest, checkedSeals) = CheckRelease(root, body, hash, seals, package, stamp.Version);
        lock (_gate)
        {
            var (from, under) = (_state, Under(root, chain));
            var state = new TrustState(chain, RaiseStamp(under.Stamp, accepted, root, Healed), RaiseManifest(under.Manifest, manifest, sha, checkedSeals, root, Healed));
            return new CheckedManifest(manifest, () => Keep(from, state, root));
        }
    }

    // The floors were raised from the state then held: one accepted meanwhile may have raised them further.
    private void Keep(TrustState checkedFrom, TrustState state, RootDocument root)
    {
        lock (_gate)
        {
            if (_state != checkedFrom) throw new ManifestException("the trust state changed while the manifest was checked; refused");
            Save(state);
            _root = root;
        }
    }

    /// <summary>
    /// A manifest as <paramref name="root"/> takes it for <paramref name="version"/>, the floor aside: the release
    /// quorum, the package (any when <paramref name="package"/> is null), the version and the release expiry.
    /// </summary>
    internal (Manifest Manifest, SealSet Seals) CheckRelease(RootDocument root, ReadOnlySpan<byte> body, ReadOnlySpan<byte> sha256, byte[] seals, string? package, string version)
    {
        var checkedSeals = RequireRelease(root, sha256, seals, $"manifest {version}");
        var manifest = ParseFor(body, package, version);
        if (manifest.ValidUntil is not { } until) throw new ManifestException($"manifest {version} carries no expiry; refused");
        TrustTime.RequireFresh(until, _clock.GetUtcNow(), _skew, $"the release of manifest {version}", "the publisher must publish a newer build; refused");
        return (manifest, checkedSeals);
    }

    /// <summary>The state as it would be under <paramref name="root"/>, reached by <paramref name="chain"/>: each floor stays while that root vouches for its document.</summary>
    private TrustState Under(RootDocument root, IReadOnlyList<byte[]> chain) =>
        root.Serial == _root.Serial
            ? _state
            : new TrustState(chain, _state.Stamp.Under(_root, root, DutyName.Timestamp), _state.Manifest.Under(_root, root, DutyName.Release));

    private static Floor RaiseStamp(Floor floor, AcceptedStamp accepted, RootDocument root, Action<string>? healed) =>
        floor.Raise(accepted.Stamp.Sequence, accepted.Sha256, accepted.Seals, root, DutyName.Timestamp, "timestamp", StampRemedy, healed);

    private static Floor RaiseManifest(Floor floor, Manifest manifest, string sha, SealSet seals, RootDocument root, Action<string>? healed) =>
        floor.Raise(manifest.Sequence, sha, seals, root, DutyName.Release, "manifest", ManifestRemedy, healed);

    private void Healed(string text) => _log?.Warning(text);

    private void Commit(RootDocument checkedUnder, Func<TrustState, TrustState> change)
    {
        lock (_gate)
        {
            if (checkedUnder.Serial != _root.Serial) throw new ManifestException("the root changed while the manifest was checked; refused");
            Save(change(_state));
        }
    }

    private void Save(TrustState state)
    {
        // Records compare the roots and seals by reference, which is what changes when something is accepted.
        if (_stateFile != null && state != _state) state.Save(_stateFile);
        _state = state;
    }

    /// <summary>Refuses a manifest without the release quorum of <paramref name="root"/>; returns the seals that were checked.</summary>
    private static SealSet RequireRelease(RootDocument root, ReadOnlySpan<byte> sha256, byte[] seals, string what)
    {
        var set = ReadSeals(seals, root[DutyName.Release]);
        set.RequireQuorumOfHash(sha256, root[DutyName.Release], root.Keyring, what, $"release keys of root {root.Serial}");
        return set;
    }

    /// <summary>
    /// A signature file of the single-key trust holds one bare DER signature; it is read as a
    /// signature by each release key, of which at most the one that made it verifies.
    /// </summary>
    private static SealSet ReadSeals(byte[] seals, Duty release)
    {
        if (seals.Length == 0 || seals[0] != 0x30) return SealSet.Parse(seals);
        var legacy = new SealSet();
        foreach (string member in release.Members) legacy.Add(member, seals);
        return legacy;
    }

    private static Manifest ParseFor(ReadOnlySpan<byte> body, string? package, string? expectedVersion)
    {
        var manifest = Manifest.Parse(body);
        if (manifest.ContentRoot != null) throw new ManifestException("a simulated manifest cannot be published");
        if (package != null && manifest.Package != package) throw new ManifestException($"manifest is for package '{manifest.Package}', not '{package}'");
        if (expectedVersion != null && manifest.Version != expectedVersion)
            throw new ManifestException($"manifest is for version '{manifest.Version}', not the requested '{expectedVersion}'");
        return manifest;
    }

    private static (byte[] Body, RootDocument Root) ParseBuiltIn(byte[] file)
    {
        var envelope = SignedEnvelope.Parse(file, "the built-in root");
        return (envelope.Body, RootDocument.Parse(envelope.Body, "the built-in root"));
    }

    /// <summary>
    /// The state on disk under the roots of it that follow from the build's, or, when it cannot be read or a root of
    /// it does not follow, a state rebuilt under the build's root; the file is then set aside first.
    /// </summary>
    private static (TrustState, RootDocument) LoadState(byte[] builtInRoot, string? stateFile, Func<(byte[] Body, byte[] Seals)?>? rebuildFrom, IPackageLogger? log)
    {
        var (body, builtIn) = ParseBuiltIn(builtInRoot);
        if (stateFile == null || !File.Exists(stateFile)) return (TrustState.Fresh, builtIn);
        string fault;
        try
        {
            return Anchor(body, builtIn, TrustState.Load(stateFile));
        }
        catch (InvalidDataException e)
        {
            fault = e.Message;
        }
        catch (ManifestException e)
        {
            fault = $"trust state '{stateFile}' does not follow from the build's root: {e.Message}";
        }
        return (Rebuild(builtIn, stateFile, rebuildFrom, log, fault), builtIn);
    }

    /// <summary>A stored state under the roots of it that follow from the build's; each floor stays as far as the newest of them vouches for it.</summary>
    private static (TrustState, RootDocument) Anchor(ReadOnlySpan<byte> builtInBody, RootDocument builtIn, TrustState stored)
    {
        var anchored = StateAnchor.Check(builtInBody, builtIn, stored.Roots);
        // Floors kept without seals are judged against the root they were set under, as far as the state knows it.
        var setUnder = anchored.StoredNewest ?? anchored.Newest;
        return (new TrustState(anchored.Chain, stored.Stamp.Under(setUnder, anchored.Newest, DutyName.Timestamp),
            stored.Manifest.Under(setUnder, anchored.Newest, DutyName.Release)), anchored.Newest);
    }

    // Starting from nothing would reopen the door to rollbacks; the accepted manifest still holds the floor.
    private static TrustState Rebuild(RootDocument builtIn, string stateFile, Func<(byte[] Body, byte[] Seals)?>? rebuildFrom, IPackageLogger? log, string fault)
    {
        var fresh = TrustState.Fresh;
        string how = "as a fresh install";
        if (rebuildFrom?.Invoke() is var (body, seals))
        {
            try
            {
                byte[] hash = SHA256.HashData(body);
                var checkedSeals = RequireRelease(builtIn, hash, seals, "the accepted manifest");
                var manifest = Manifest.Parse(body);
                fresh = fresh with { Manifest = new Floor(manifest.Sequence, Convert.ToHexStringLower(hash), checkedSeals) };
                how = $"from the accepted manifest (sequence {manifest.Sequence})";
            }
            catch (ManifestException refused)
            {
                how += $" (the accepted manifest cannot be used: {refused.Message})";
            }
        }
        string aside = Path.Combine(Path.GetDirectoryName(stateFile)!, SetAsideFileName);
        try
        {
            File.Move(stateFile, aside, overwrite: true);
            how += $"; the old file is kept as '{aside}'";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            how += $"; the old file could not be set aside ({e.Message}) and is replaced";
        }
        log?.Warning($"{fault}; trust state rebuilt {how}");
        fresh.Save(stateFile);
        return fresh;
    }
}
