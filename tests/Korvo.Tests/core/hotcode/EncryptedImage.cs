using System.Security.Cryptography;
using System.Text;

namespace Korvo.Tests.HotCode;

/// <summary>A random plain image, its codebook/PKCS#7 encryption made by the platform cipher, and what the stream must return.</summary>
internal sealed class EncryptedImage
{
    public EncryptedImage(int plainLength, string key, int seed = 1)
        : this(CryptoMgrTests.RandomBytes(plainLength, seed), key)
    {
    }

    public EncryptedImage(byte[] plain, string key)
    {
        Plain = plain;
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        Cipher = aes.EncryptEcb(plain, PaddingMode.PKCS7);
        var pad = Cipher.Length - plain.Length;
        Padded = [.. plain, .. Enumerable.Repeat((byte)pad, pad)];
    }

    public byte[] Plain { get; }

    public byte[] Cipher { get; }

    /// <summary>The plain bytes followed by their padding: the stream does not strip it.</summary>
    public byte[] Padded { get; }
}
