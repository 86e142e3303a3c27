/*
 * Checks DeterministicEcdsa in two ways: against a published test vector with a fixed key, and
 * against the platform's own ECDSA with a fresh key. The first pins the exact r and s values, and
 * the second shows that the encoded signature verifies and repeats.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Korvo.Publishing.Signing;

namespace Korvo.Publishing.Tests.Signing;

public sealed class DeterministicEcdsaTests
{
    [Fact]
    public void MatchesTheRfc6979VectorForP256AndSha256()
    {
        // RFC 6979 appendix A.2.5, message "sample".
        byte[] x = Convert.FromHexString("C9AFA9D845BA75166B5C215767B1D6934E50C3DB36E89B127B8A622B120F6721");
        var (r, s) = DeterministicEcdsa.Sign(SHA256.HashData("sample"u8), x);
        // Formatting a BigInteger whose top bit is set adds a leading zero, as with E and F here,
        // so only the last 64 digits are compared.
        Assert.Equal("EFD48B2AACB6A8FD1140DD9CD45E81D69D2C877B56AAF991C34D0EA84EAF3716", r.ToString("X64", CultureInfo.InvariantCulture)[^64..]);
        Assert.Equal("F7CB1C942D657C41D436C7A1B6E29F65F3E900DBB9AFF4064DC4AB2F843ACDA8", s.ToString("X64", CultureInfo.InvariantCulture)[^64..]);
    }

    [Fact]
    public void ThePlatformVerifiesItAndItRepeats()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] d = key.ExportParameters(true).D!;
        byte[] data = Encoding.UTF8.GetBytes("manifest body");
        byte[] sig = DeterministicEcdsa.SignData(data, d);
        Assert.Equal(sig, DeterministicEcdsa.SignData(data, d));
        Assert.True(key.VerifyData(data, sig, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
        // One letter differs in case, which must be enough to make verification fail.
        Assert.False(key.VerifyData(Encoding.UTF8.GetBytes("manifest bodY"), sig, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
    }
}
