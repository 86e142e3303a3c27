using System.Security.Cryptography;
using Korvo.Packages.Layout;

namespace Korvo.Packages.Trust;

/// <summary>
/// One update's walk: roots fetched after the accepted one are checked link by link and held here
/// with the stamp the newest of them accepts; all of it reaches the state on disk only together
/// with the manifest the stamp names.
/// </summary>
public sealed class TrustUpdate
{
    private readonly TrustedMetadata _trust;
    private IReadOnlyList<byte[]> _chain;
    private int _followed;
    private AcceptedStamp? _stamp;

    internal TrustUpdate(TrustedMetadata trust, RootDocument root, IReadOnlyList<byte[]> chain)
    {
        _trust = trust;
        Root = root;
        _chain = chain;
    }

    /// <summary>The newest root of the walk so far.</summary>
    public RootDocument Root { get; private set; }

    /// <summary>The file that would hold the next root.</summary>
    public string NextRootFile => RootDocument.FileName(Root.Serial + 1);

    public void AddRoot(byte[] file)
    {
        if (++_followed > TrustedMetadata.MaxRootsPerUpdate)
            throw new ManifestException($"the server offers more than {TrustedMetadata.MaxRootsPerUpdate} new roots at once; refused");
        Root = Root.Next(file, NextRootFile);
        _chain = [.. _chain, file];
    }

    /// <summary>The stamp accepted in this update; null before.</summary>
    public StampDocument? Stamp => _stamp?.Stamp;

    /// <summary>Checks the stamp under the newest root; returns what it names.</summary>
    public StampDocument AcceptStamp(byte[] file, string package)
    {
        _stamp = _trust.CheckStamp(Root, _chain, file, package);
        return _stamp.Stamp;
    }

    /// <summary>A manifest of <paramref name="version"/> as the newest root of the walk takes it (release quorum, expiry), the floor aside and nothing kept.</summary>
    public Manifest CheckRelease(ReadOnlySpan<byte> body, byte[] seals, string version) =>
        _trust.CheckRelease(Root, body, SHA256.HashData(body), seals, null, version).Manifest;

    /// <summary>Checks the manifest against the stamp and the release keys, then keeps root, stamp and manifest as accepted.</summary>
    public Manifest AcceptManifest(ReadOnlySpan<byte> body, byte[] seals, string package)
    {
        var manifest = CheckManifest(body, seals, package);
        manifest.Keep();
        return manifest.Manifest;
    }

    /// <summary>Checks the manifest against the stamp and the release keys; root, stamp and manifest are kept only by <see cref="CheckedManifest.Keep"/>.</summary>
    public CheckedManifest CheckManifest(ReadOnlySpan<byte> body, byte[] seals, string package)
    {
        if (_stamp == null) throw new InvalidOperationException("no stamp was accepted in this update");
        return _trust.CheckUpdate(Root, _chain, _stamp, body, seals, package);
    }
}

/// <summary>A stamp checked in an update, with what its floor keeps: the SHA-256 of its body and its seals.</summary>
internal sealed record AcceptedStamp(StampDocument Stamp, string Sha256, SealSet Seals);
