using System.Security.Cryptography;
using Korvo.Packages.Layout;

namespace Korvo.Packages.Trust;

/// <summary>
/// The one place that decides what a client trusts. It starts from the root the build ships (or
/// the newer one accepted before), follows the root chain, then accepts a stamp signed by the
/// timestamp duty and the manifest it names, signed by the release duty. Anything expired, below
/// its quorum, older than what was accepted, or not matching the stamp is refused with a
/// <see cref="ManifestException"/> that says why, and leaves the state on disk as it was: an
/// update's roots and stamp are kept only together with the manifest they lead to.
/// </summary>
public sealed class TrustedMetadata
{
    /// <summary>Roots followed in one update at most, so an endless chain ends.</summary>
    public const int MaxRootsPerUpdate = 100;

    private readonly string? _stateFile;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _skew;
    private readonly object _gate = new();
    private TrustState _state;
    private RootDocument _root;

    /// <param name="builtInRoot">The root file the build ships in its settings.</param>
    /// <param name="stateFile">Where the accepted state is kept; null keeps it in memory only.</param>
    /// <param name="rebuildFrom">Reads the last accepted manifest and its signatures, to rebuild an unreadable state file.</param>
    public TrustedMetadata(byte[] builtInRoot, string? stateFile, TimeProvider clock, TimeSpan skew,
        Func<(byte[] Body, byte[] Seals)?>? rebuildFrom = null, IPackageLogger? log = null)
    {
        _stateFile = stateFile;
        _clock = clock;
        _skew = skew;
        var builtIn = ParseRoot(builtInRoot, "the built-in root");
        (_state, _root) = LoadState(builtInRoot, builtIn, rebuildFrom, log);
        if (builtIn.Serial > _root.Serial)
        {
            // A newer build ships a newer root than the chain had reached: start from it.
            _state = TrustState.Fresh(builtInRoot) with { ManifestSequence = _state.ManifestSequence, ManifestSha256 = _state.ManifestSha256 };
            _root = builtIn;
        }
    }

    public RootDocument Root
    {
        get { lock (_gate) return _root; }
    }

    /// <summary>The newest manifest sequence accepted so far, or -1 when none.</summary>
    public long NewestSequence
    {
        get { lock (_gate) return _state.ManifestSequence; }
    }

    /// <summary>A manifest the build carries itself (offline mode): only the release signatures are checked, since the build is its own floor.</summary>
    public Manifest AcceptShipped(byte[] body, byte[] seals, string package)
    {
        var root = Root;
        RequireRelease(root, body, seals, "the built-in manifest");
        return ParseFor(body, package, null);
    }

    /// <summary>
    /// A manifest from this device (the cache or the build in hosted mode): release signatures of
    /// the accepted root and the rollback floor; on success it becomes the newest accepted one.
    /// </summary>
    public Manifest Accept(byte[] body, byte[] seals, string package, string? expectedVersion)
    {
        var root = Root;
        RequireRelease(root, body, seals, $"manifest of '{package}'");
        var manifest = ParseFor(body, package, expectedVersion);
        string sha = Convert.ToHexStringLower(SHA256.HashData(body));
        Commit(root, s => WithManifest(s, manifest, sha));
        return manifest;
    }

    /// <summary>Starts an update from the accepted root; see <see cref="TrustUpdate"/>.</summary>
    public TrustUpdate BeginUpdate()
    {
        lock (_gate) return new TrustUpdate(this, _root, _state.RootFile);
    }

    internal (StampDocument Stamp, string Sha256) CheckStamp(RootDocument root, byte[] file, string package)
    {
        TrustTime.RequireFresh(root.ValidUntil, _clock.GetUtcNow(), _skew, $"root {root.Serial}");
        var envelope = SignedEnvelope.Parse(file, "the timestamp");
        envelope.Seals.RequireQuorum(envelope.Body, root[DutyName.Timestamp], root.Keyring, "the timestamp", $"timestamp keys of root {root.Serial}");
        var stamp = StampDocument.Parse(envelope.Body);
        if (stamp.Package != package) throw new ManifestException($"timestamp is for package '{stamp.Package}', not '{package}'; refused");
        TrustTime.RequireFresh(stamp.ValidUntil, _clock.GetUtcNow(), _skew, $"timestamp of {package} {stamp.Version}");
        string sha = Convert.ToHexStringLower(SHA256.HashData(envelope.Body));
        lock (_gate) WithStamp(Under(root, _state.RootFile), stamp, sha);
        return (stamp, sha);
    }

    /// <summary>
    /// The manifest the update's stamp names: its length and hash, release signatures, expiry and
    /// floor. On success root, stamp and manifest reach the state file in one write.
    /// </summary>
    internal Manifest CommitUpdate(RootDocument root, byte[] rootFile, StampDocument stamp, string stampSha, ReadOnlySpan<byte> body, byte[] seals, string package)
    {
        string file = PackageLayout.ManifestFileName(stamp.Version);
        string sha = Convert.ToHexStringLower(SHA256.HashData(body));
        if (body.Length != stamp.ManifestSize || !sha.Equals(stamp.ManifestSha256, StringComparison.Ordinal))
            throw new ManifestException($"{file} ({body.Length} bytes, SHA-256 {sha[..12]}) is not the manifest the timestamp names ({stamp.ManifestSize} bytes, SHA-256 {SealSet.Short(stamp.ManifestSha256)}); refused");
        RequireRelease(root, body, seals, $"manifest {stamp.Version}");
        var manifest = ParseFor(body, package, stamp.Version);
        if (manifest.ValidUntil is not { } until) throw new ManifestException($"manifest {stamp.Version} carries no expiry; refused");
        TrustTime.RequireFresh(until, _clock.GetUtcNow(), _skew, $"manifest {stamp.Version}");
        lock (_gate)
        {
            var next = WithManifest(WithStamp(Under(root, rootFile), stamp, stampSha), manifest, sha);
            Save(next);
            _root = root;
        }
        return manifest;
    }

    /// <summary>The state as it would be under <paramref name="root"/>: a root that hands a duty to other keys drops that duty's floor.</summary>
    private TrustState Under(RootDocument root, byte[] rootFile) =>
        root.Serial == _root.Serial ? _state : Rotated(_state, _root, root) with { RootFile = rootFile };

    private static TrustState WithStamp(TrustState state, StampDocument stamp, string sha)
    {
        if (stamp.Sequence < state.StampSequence)
            throw new ManifestException($"timestamp sequence {stamp.Sequence} is older than the newest accepted sequence {state.StampSequence}; refused as a rollback");
        if (stamp.Sequence == state.StampSequence && state.StampSha256 != null && sha != state.StampSha256)
            throw new ManifestException($"timestamp sequence {stamp.Sequence} was already accepted with other content; refused");
        return state with { StampSequence = stamp.Sequence, StampSha256 = sha };
    }

    internal RootDocument NextRoot(RootDocument current, byte[] file, string fileName)
    {
        var envelope = SignedEnvelope.Parse(file, fileName);
        var next = RootDocument.Parse(envelope.Body, fileName, current.Keyring);
        if (next.Serial != current.Serial + 1)
            throw new ManifestException($"{fileName} carries serial {next.Serial}, not {current.Serial + 1}; the root chain has a gap or a loop; refused");
        // The old root vouches for the new one, and the new root's own keys accept their duty.
        var checkedSeals = new Dictionary<string, bool>(StringComparer.Ordinal);
        envelope.Seals.RequireQuorum(envelope.Body, current[DutyName.Root], current.Keyring, $"root {next.Serial}", $"root keys of root {current.Serial}", checkedSeals);
        envelope.Seals.RequireQuorum(envelope.Body, next[DutyName.Root], next.Keyring, $"root {next.Serial}", $"root keys of root {next.Serial}", checkedSeals);
        return next;
    }

    // Dropping the floor keeps a number pushed up with a stolen key from blocking the new key.
    private static TrustState Rotated(TrustState state, RootDocument from, RootDocument to)
    {
        if (!from[DutyName.Timestamp].SameAs(to[DutyName.Timestamp])) state = state with { StampSequence = -1, StampSha256 = null };
        if (!from[DutyName.Release].SameAs(to[DutyName.Release])) state = state with { ManifestSequence = -1, ManifestSha256 = null };
        return state;
    }

    private static TrustState WithManifest(TrustState state, Manifest manifest, string sha)
    {
        if (manifest.Sequence < state.ManifestSequence)
            throw new ManifestException($"manifest sequence {manifest.Sequence} is older than the newest accepted sequence {state.ManifestSequence}; refused as a rollback");
        if (manifest.Sequence == state.ManifestSequence && state.ManifestSha256 != null && sha != state.ManifestSha256)
            throw new ManifestException($"manifest sequence {manifest.Sequence} was already accepted with different content; refused");
        return state with { ManifestSequence = manifest.Sequence, ManifestSha256 = sha };
    }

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
        // Records compare the root file by reference, which is what changes when a root is accepted.
        if (_stateFile != null && state != _state) state.Save(_stateFile);
        _state = state;
    }

    private static void RequireRelease(RootDocument root, ReadOnlySpan<byte> body, byte[] seals, string what) =>
        ReadSeals(seals, root[DutyName.Release]).RequireQuorum(body, root[DutyName.Release], root.Keyring, what, $"release keys of root {root.Serial}");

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

    private static Manifest ParseFor(ReadOnlySpan<byte> body, string package, string? expectedVersion)
    {
        var manifest = Manifest.Parse(body);
        if (manifest.ContentRoot != null) throw new ManifestException("a simulated manifest cannot be published");
        if (manifest.Package != package) throw new ManifestException($"manifest is for package '{manifest.Package}', not '{package}'");
        if (expectedVersion != null && manifest.Version != expectedVersion)
            throw new ManifestException($"manifest is for version '{manifest.Version}', not the requested '{expectedVersion}'");
        return manifest;
    }

    private static RootDocument ParseRoot(byte[] file, string what) => RootDocument.Parse(SignedEnvelope.Parse(file, what).Body, what);

    /// <summary>The state on disk and its root, or a rebuilt state under the build's root.</summary>
    private (TrustState, RootDocument) LoadState(byte[] builtInRoot, RootDocument builtIn, Func<(byte[] Body, byte[] Seals)?>? rebuildFrom, IPackageLogger? log)
    {
        if (_stateFile == null || !File.Exists(_stateFile)) return (TrustState.Fresh(builtInRoot), builtIn);
        try
        {
            var state = TrustState.Load(_stateFile, builtInRoot);
            return (state, ReferenceEquals(state.RootFile, builtInRoot) ? builtIn : ParseRoot(state.RootFile, "the accepted root"));
        }
        catch (Exception e) when (e is InvalidDataException or ManifestException)
        {
            // Starting from nothing would reopen the door to rollbacks; the accepted manifest still holds the floor.
            var fresh = TrustState.Fresh(builtInRoot);
            string how = "as a fresh install";
            if (rebuildFrom?.Invoke() is var (body, seals))
            {
                try
                {
                    RequireRelease(builtIn, body, seals, "the accepted manifest");
                    var manifest = Manifest.Parse(body);
                    fresh = WithManifest(fresh, manifest, Convert.ToHexStringLower(SHA256.HashData(body)));
                    how = $"from the accepted manifest (sequence {manifest.Sequence})";
                }
                catch (ManifestException refused)
                {
                    how += $" (the accepted manifest cannot be used: {refused.Message})";
                }
            }
            log?.Warning($"{e.Message}; trust state rebuilt {how}");
            fresh.Save(_stateFile);
            return (fresh, builtIn);
        }
    }
}
