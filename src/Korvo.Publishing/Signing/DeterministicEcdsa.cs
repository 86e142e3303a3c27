/*
 * Hashes the data, turns the digest and the private scalar into a nonce through an HMAC chain,
 * multiplies the P-256 base point by it, and encodes the resulting r and s as DER. Signing mixes
 * two moduli: point coordinates are reduced by the field prime P, while the nonce, r and s are
 * reduced by the group order N. The only shared state is the read-only curve constants, so calls
 * do not affect each other.
 */
using System.Numerics;
using System.Security.Cryptography;

namespace Korvo.Publishing.Signing;

/// <summary>
/// ECDSA P-256 with SHA-256 and the nonce derived from the key and the message (RFC 6979), so
/// the same manifest signed with the same key gives the same signature and builds are
/// byte-identical. The platform's signer draws a random nonce, which would break that.
/// Verification is left to the platform (<see cref="ECDsa.VerifyData(byte[], byte[], HashAlgorithmName, DSASignatureFormat)"/>).
/// </summary>
public static class DeterministicEcdsa
{
    private static readonly BigInteger P = Hex("ffffffff00000001000000000000000000000000ffffffffffffffffffffffff");
    private static readonly BigInteger N = Hex("ffffffff00000000ffffffffffffffffbce6faada7179e84f3b9cac2fc632551");
    private static readonly BigInteger Gx = Hex("6b17d1f2e12c4247f8bce6e563a440f277037d812deb33a0f4a13945d898c296");
    private static readonly BigInteger Gy = Hex("4fe342e2fe1a7f9b8ee7eb4a7c0f9e162bce33576b315ececbb6406837bf51f5");

    /// <summary>Signs <paramref name="data"/>; returns the signature in DER (RFC 3279) form.</summary>
    public static byte[] SignData(ReadOnlySpan<byte> data, ReadOnlySpan<byte> privateScalar)
    {
        var (r, s) = Sign(SHA256.HashData(data), privateScalar);
        // The DER length varies: an integer whose top bit is set gains a zero byte and leading
        // zeros are dropped, so the result has at most 72 bytes.
        return ToDer(r, s);
    }

    /// <summary>The raw (r, s) pair for a SHA-256 digest; exposed for the RFC 6979 test vectors.</summary>
    public static (BigInteger R, BigInteger S) Sign(ReadOnlySpan<byte> digest, ReadOnlySpan<byte> privateScalar)
    {
        if (digest.Length != 32) throw new ArgumentException("a SHA-256 digest has 32 bytes", nameof(digest));
        var x = FromBytes(privateScalar);
        if (x <= 0 || x >= N) throw new ArgumentException("the private scalar is out of range", nameof(privateScalar));
        var z = FromBytes(digest);
        // Both values are below N here, so each fits the fixed 32 bytes that the HMAC input needs.
        byte[] xOctets = ToBytes(x), hOctets = ToBytes(z % N);

        Span<byte> v = stackalloc byte[32];
        v.Fill(0x01);
        byte[] k = new byte[32];
        k = Hmac(k, [.. v, 0x00, .. xOctets, .. hOctets]);
        v = Hmac(k, v);
        k = Hmac(k, [.. v, 0x01, .. xOctets, .. hOctets]);
        v = Hmac(k, v);
        while (true)
        {
            v = Hmac(k, v);
            var nonce = FromBytes(v);
            // A candidate outside 1..N-1 is discarded rather than reduced modulo N, which would
            // favour small nonces.
            if (nonce >= 1 && nonce < N)
            {
                var (px, _) = Multiply(nonce, Gx, Gy);
                var r = px % N;
                if (r != 0)
                {
                    // z may exceed N here; the final reduction gives the same s as z % N would.
                    var s = ModInverse(nonce, N) * (z + r * x) % N;
                    if (s != 0) return (r, s);
                }
            }
            // Steps the chain before another try, so even a retry depends only on key and digest.
            k = Hmac(k, [.. v, 0x00]);
            v = Hmac(k, v);
        }
    }

    private static byte[] Hmac(byte[] key, ReadOnlySpan<byte> data) => HMACSHA256.HashData(key, data);

    // Jacobian coordinates: no inversion until the end.
    private static (BigInteger X, BigInteger Y) Multiply(BigInteger scalar, BigInteger x, BigInteger y)
    {
        (BigInteger X, BigInteger Y, BigInteger Z) acc = (0, 1, 0), pt = (x, y, 1);
        // Goes from the top bit down: for 5 (binary 101) acc becomes 1, 2, 4, then 5 times the
        // point. The scalar must be in 1..N-1, otherwise acc can end at infinity, which has no
        // affine form.
        for (int bit = (int)scalar.GetBitLength() - 1; bit >= 0; bit--)
        {
            acc = Double(acc);
            if (!(scalar >> bit).IsEven) acc = Add(acc, pt);
        }
        var zInv = ModInverse(acc.Z, P);
        var zInv2 = zInv * zInv % P;
        // Affine x is X/Z² and y is Y/Z³.
        return (acc.X * zInv2 % P, acc.Y * zInv2 % P * zInv % P);
    }

    private static (BigInteger, BigInteger, BigInteger) Double((BigInteger X, BigInteger Y, BigInteger Z) a)
    {
        // Z = 0 marks the point at infinity, written (0, 1, 0).
        if (a.Z.IsZero || a.Y.IsZero) return (0, 1, 0);
        var delta = a.Z * a.Z % P;
        var gamma = a.Y * a.Y % P;
        var beta = a.X * gamma % P;
        // This factored form holds only for curves with a = -3, as P-256 has.
        var alpha = 3 * Mod(a.X - delta) * (a.X + delta) % P;
        var x3 = Mod(alpha * alpha - 8 * beta);
        var z3 = Mod((a.Y + a.Z) * (a.Y + a.Z) - gamma - delta);
        var y3 = Mod(alpha * (4 * beta - x3) - 8 * (gamma * gamma % P));
        return (x3, y3, z3);
    }

    private static (BigInteger, BigInteger, BigInteger) Add((BigInteger X, BigInteger Y, BigInteger Z) a, (BigInteger X, BigInteger Y, BigInteger Z) b)
    {
        if (a.Z.IsZero) return b;
        if (b.Z.IsZero) return a;
        var z1z1 = a.Z * a.Z % P;
        var z2z2 = b.Z * b.Z % P;
        var u1 = a.X * z2z2 % P;
        var u2 = b.X * z1z1 % P;
        var s1 = a.Y * b.Z % P * z2z2 % P;
        var s2 = b.Y * a.Z % P * z1z1 % P;
        // Equal x means the same point or its negative; the general formula would give Z = 0 for
        // both, so doubling is separate. Comparing works because both sides are reduced to 0..P-1.
        if (u1 == u2) return s1 == s2 ? Double(a) : (0, 1, 0);
        var h = Mod(u2 - u1);
        var r = Mod(s2 - s1);
        var h2 = h * h % P;
        var h3 = h2 * h % P;
        var x3 = Mod(r * r - h3 - 2 * u1 * h2);
        var y3 = Mod(r * (u1 * h2 - x3) - s1 * h3);
        var z3 = h * a.Z % P * b.Z % P;
        return (x3, y3, z3);
    }

    private static BigInteger Mod(BigInteger v)
    {
        // The % operator keeps the dividend's sign: -1 % P is -1, which becomes P - 1.
        var m = v % P;
        return m.Sign < 0 ? m + P : m;
    }

    /// <summary>
    /// Fermat's little theorem, so m must be prime: 3 modulo 7 gives 3^5 = 243, or 5, and 3 * 5
    /// leaves 1.
    /// </summary>
    private static BigInteger ModInverse(BigInteger v, BigInteger m) => BigInteger.ModPow(v, m - 2, m);

    private static BigInteger FromBytes(ReadOnlySpan<byte> bigEndian) => new(bigEndian, isUnsigned: true, isBigEndian: true);

    private static byte[] ToBytes(BigInteger v)
    {
        var raw = v.ToByteArray(isUnsigned: true, isBigEndian: true);
        var out32 = new byte[32];
        // Right-aligns the value: 1 is a single byte and lands at index 31.
        raw.CopyTo(out32, 32 - raw.Length);
        return out32;
    }

    private static BigInteger Hex(string hex) => FromBytes(Convert.FromHexString(hex));

    private static byte[] ToDer(BigInteger r, BigInteger s)
    {
        var writer = new System.Formats.Asn1.AsnWriter(System.Formats.Asn1.AsnEncodingRules.DER);
        using (writer.PushSequence())
        {
            writer.WriteInteger(r);
            writer.WriteInteger(s);
        }
        return writer.Encode();
    }
}
