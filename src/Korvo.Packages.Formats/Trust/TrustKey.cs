using System.Formats.Asn1;
using System.Security.Cryptography;
using Korvo.Packages.Layout;

namespace Korvo.Packages.Trust;

/// <summary>
/// One ECDSA P-256 public key of the trust chain and its id, the lower-case hex SHA-256 of its
/// SubjectPublicKeyInfo bytes, so a key is named by what it is and two names can never share a key.
/// The key is imported on its first check: a root names many keys of which a walk checks few.
/// </summary>
public sealed class TrustKey
{
    private const string EcPublicKeyOid = "1.2.840.10045.2.1";

    private readonly Lazy<ECDsa?> _key;

    private TrustKey(byte[] spki)
    {
        Spki = spki;
        Id = IdOf(spki);
        _key = new Lazy<ECDsa?>(() => Import(spki));
    }

    public string Id { get; }

    /// <summary>The SubjectPublicKeyInfo bytes (DER).</summary>
    public byte[] Spki { get; }

    public static string IdOf(ReadOnlySpan<byte> spki) => Convert.ToHexStringLower(SHA256.HashData(spki));

    /// <summary>A key from its SubjectPublicKeyInfo bytes; one whose algorithm is not ECDSA on P-256 is refused.</summary>
    public static TrustKey FromSpki(byte[] spki)
    {
        string? algorithm, curve;
        try
        {
            var info = new AsnReader(spki, AsnEncodingRules.DER).ReadSequence();
            var identifier = info.ReadSequence();
            algorithm = identifier.ReadObjectIdentifier();
            curve = identifier.HasData && identifier.PeekTag() == Asn1Tag.ObjectIdentifier ? identifier.ReadObjectIdentifier() : null;
        }
        catch (AsnContentException e)
        {
            throw new ManifestException("a key in the trust chain is not a public key: " + e.Message);
        }
        if (algorithm != EcPublicKeyOid || curve != ECCurve.NamedCurves.nistP256.Oid.Value)
            throw new ManifestException("a key in the trust chain is not an ECDSA P-256 key");
        return new TrustKey(spki);
    }

    /// <summary>A public key from PEM text; lines before the PEM block (a note of the key's role) are ignored.</summary>
    public static TrustKey FromPem(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new ManifestException("not a PEM public key: " + e.Message);
        }
        try
        {
            return FromSpki(key.ExportSubjectPublicKeyInfo());
        }
        finally
        {
            key.Dispose();
        }
    }

    /// <summary>
    /// Checks a DER signature (RFC 3279) of SHA-256 over a document, given the document's SHA-256: the caller hashes
    /// a large manifest once for all its seals, where checking the data would copy it whole for each. A malformed
    /// signature or key is simply not valid.
    /// </summary>
    public bool Verifies(ReadOnlySpan<byte> sha256, ReadOnlySpan<byte> signature)
    {
        if (_key.Value is not { } key) return false;
        try
        {
            return key.VerifyHash(sha256, signature, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    private static ECDsa? Import(byte[] spki)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(spki, out int read);
            if (read == spki.Length) return key;
        }
        catch (CryptographicException)
        {
        }
        key.Dispose();
        return null;
    }
}
