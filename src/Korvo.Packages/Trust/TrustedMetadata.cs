using System.Security.Cryptography;
using System.Text.Json;
using Korvo.Packages.Cache;
using Korvo.Packages.Layout;

namespace Korvo.Packages.Trust;

/// <summary>
/// The one place that decides whether a manifest is trusted: its ECDSA P-256 signature must
/// verify against the publisher key, and a manifest from a server must not carry a sequence
/// older than the newest one accepted before (that number is kept on disk across runs).
/// </summary>
public sealed class TrustedMetadata
{
    private readonly ECDsa _publisherKey;
    private readonly string? _stateFile;
    private readonly object _gate = new();
    private long _newestSequence;
    private string? _newestSha256;

    /// <param name="publicKeyPem">The publisher's public key (PEM, SubjectPublicKeyInfo).</param>
    /// <param name="stateFile">Where the newest accepted sequence is persisted; null keeps it in memory only.</param>
    public TrustedMetadata(string publicKeyPem, string? stateFile)
    {
        _publisherKey = ImportPublicKey(publicKeyPem);
        _stateFile = stateFile;
        _newestSequence = -1;
        LoadState();
    }

    /// <summary>The newest sequence accepted so far, or -1 when none.</summary>
    public long NewestSequence
    {
        get { lock (_gate) return _newestSequence; }
    }

    /// <summary>
    /// A manifest the build carries itself (offline mode): only the signature is checked, since
    /// the installed build is the publisher's own floor.
    /// </summary>
    public Manifest AcceptShipped(byte[] body, byte[] signature, string package)
    {
        RequireSignature(body, signature);
        return ParseFor(body, package, null);
    }

    /// <summary>
    /// A manifest from a server or from the cache: signature, package, version and rollback
    /// checks; on success its sequence becomes the newest accepted one.
    /// </summary>
    public Manifest Accept(byte[] body, byte[] signature, string package, string? expectedVersion)
    {
        RequireSignature(body, signature);
        var manifest = ParseFor(body, package, expectedVersion);
        string sha = Convert.ToHexStringLower(SHA256.HashData(body));
        lock (_gate)
        {
            if (manifest.Sequence < _newestSequence)
                throw new ManifestException($"manifest sequence {manifest.Sequence} is older than the newest accepted sequence {_newestSequence}; refused as a rollback");
            if (manifest.Sequence == _newestSequence && _newestSha256 != null && sha != _newestSha256)
                throw new ManifestException($"manifest sequence {manifest.Sequence} was already accepted with different content; refused");
            if (manifest.Sequence != _newestSequence || _newestSha256 == null)
            {
                SaveState(manifest.Sequence, sha);
                _newestSequence = manifest.Sequence;
                _newestSha256 = sha;
            }
        }
        return manifest;
    }

    private void RequireSignature(byte[] body, byte[] signature)
    {
        bool ok;
        try
        {
            ok = _publisherKey.VerifyData(body, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (CryptographicException)
        {
            ok = false;
        }
        if (!ok) throw new ManifestException("manifest signature does not verify against the publisher key; refused");
    }

    private static Manifest ParseFor(byte[] body, string package, string? expectedVersion)
    {
        var manifest = Manifest.Parse(body);
        if (manifest.ContentRoot != null) throw new ManifestException("a simulated manifest cannot be published");
        if (manifest.Package != package) throw new ManifestException($"manifest is for package '{manifest.Package}', not '{package}'");
        if (expectedVersion != null && manifest.Version != expectedVersion)
            throw new ManifestException($"manifest is for version '{manifest.Version}', not the requested '{expectedVersion}'");
        return manifest;
    }

    private static ECDsa ImportPublicKey(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new ArgumentException("the publisher key is not a PEM public key: " + e.Message, nameof(pem));
        }
        if (key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
        {
            key.Dispose();
            throw new ArgumentException("the publisher key is not an ECDSA P-256 key", nameof(pem));
        }
        return key;
    }

    private void LoadState()
    {
        if (_stateFile == null || !File.Exists(_stateFile)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(_stateFile));
            _newestSequence = doc.RootElement.GetProperty("sequence").GetInt64();
            _newestSha256 = doc.RootElement.GetProperty("sha256").GetString();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // Starting over from -1 would quietly reopen the door to rollbacks: fail loudly.
            throw new InvalidDataException($"trust state '{_stateFile}' is unreadable: {e.Message}");
        }
    }

    private void SaveState(long sequence, string sha)
    {
        if (_stateFile == null) return;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("sequence", sequence);
            w.WriteString("sha256", sha);
            w.WriteEndObject();
        }
        AtomicFile.WriteAllBytes(_stateFile, buffer.ToArray(), durable: true);
    }
}
