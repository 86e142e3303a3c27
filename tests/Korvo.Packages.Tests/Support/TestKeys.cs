using System.Security.Cryptography;

namespace Korvo.Packages.Tests.Support;

/// <summary>A fresh P-256 key pair per use; tests never share a key with the repository.</summary>
public sealed class TestKeys
{
    public TestKeys()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        PrivateScalar = key.ExportParameters(true).D!;
        PublicPem = key.ExportSubjectPublicKeyInfoPem();
        PrivatePem = key.ExportPkcs8PrivateKeyPem();
    }

    public byte[] PrivateScalar { get; }
    public string PublicPem { get; }
    public string PrivatePem { get; }
}
