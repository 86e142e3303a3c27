using System.Security.Cryptography;
using Korvo.Packages.Trust;

namespace Korvo.Publishing.Signing;

/// <summary>
/// A private ECDSA P-256 key in memory, for signing trust documents. Signatures use the platform's
/// ECDSA with random nonces, so each signature differs; what is reproducible is the signed bytes.
/// </summary>
public sealed class SigningKey : IDisposable
{
    private readonly ECDsa _key;

    internal SigningKey(ECDsa key)
    {
        _key = key;
        Public = TrustKey.FromSpki(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>A fresh key that lives in memory only (tests, benchmarks).</summary>
    public static SigningKey Generate() => new(ECDsa.Create(ECCurve.NamedCurves.nistP256));

    /// <summary>A key from PKCS#8 PEM text held in memory.</summary>
    public static SigningKey FromPem(string pem)
    {
        var key = ECDsa.Create();
        key.ImportFromPem(pem);
        return new SigningKey(key);
    }

    public string ToPem() => _key.ExportPkcs8PrivateKeyPem();

    public TrustKey Public { get; }

    public string Id => Public.Id;

    public byte[] Sign(ReadOnlySpan<byte> data) => _key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);

    /// <summary>Adds this key's signature over <paramref name="body"/> to <paramref name="seals"/>.</summary>
    public void Seal(ReadOnlySpan<byte> body, SealSet seals) => seals.Add(Id, Sign(body));

    public void Dispose() => _key.Dispose();
}
