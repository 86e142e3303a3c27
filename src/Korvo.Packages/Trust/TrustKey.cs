using System.Security.Cryptography;
using Korvo.Packages.Layout;

namespace Korvo.Packages.Trust;

/// <summary>
/// One ECDSA P-256 public key of the trust chain and its id, the lower-case hex SHA-256 of its
/// SubjectPublicKeyInfo bytes, so a key is named by what it is and two names can never share a key.
/// </summary>
public sealed class TrustKey
{
    private readonly ECDsa _key;

    private TrustKey(ECDsa key, byte[] spki)
    {
        _key = key;
        Spki = spki;
        Id = IdOf(spki);
    }

    public string Id { get; }

    /// <summary>The SubjectPublicKeyInfo bytes (DER).</summary>
    public byte[] Spki { get; }

    public static string IdOf(ReadOnlySpan<byte> spki) => Convert.ToHexStringLower(SHA256.HashData(spki));

    public static TrustKey FromSpki(byte[] spki)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(spki, out int read);
            if (read != spki.Length) throw new CryptographicException("trailing bytes after the key");
        }
        catch (CryptographicException e)
        {
            key.Dispose();
            throw new ManifestException("a key in the trust chain is not a public key: " + e.Message);
        }
        RequireP256(key);
        return new TrustKey(key, spki);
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
        RequireP256(key);
        return new TrustKey(key, key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>Checks a DER signature (RFC 3279) of SHA-256 over <paramref name="data"/>; a malformed signature is simply not valid.</summary>
    public bool Verifies(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature)
    {
        try
        {
            return _key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    private static void RequireP256(ECDsa key)
    {
        if (key.KeySize == 256 && key.ExportParameters(false).Curve.Oid.Value == ECCurve.NamedCurves.nistP256.Oid.Value) return;
        key.Dispose();
        throw new ManifestException("a key in the trust chain is not an ECDSA P-256 key");
    }
}
