using System.Security.Cryptography;
using System.Text;

namespace Korvo.Core;

/// <summary>
/// AES helpers for byte arrays and strings. Cipher failures are logged and give
/// <see cref="ConstMgr.NullBytes"/>, so callers treat an empty result as failure; a null key or
/// data reaching the offset form counts as such a failure, while the forms that first read the data's
/// length or encode a string key throw for null.
/// Only the codebook mode is reversible across calls: no initialisation vector is ever set.
/// </summary>
public static class CryptoMgr
{
    public static byte[] AesEncrypt(byte[] data, string key, CipherMode cipherMode = CipherMode.ECB, PaddingMode paddingMode = PaddingMode.PKCS7)
        => AesEncrypt(data, KeyBytes(key), cipherMode, paddingMode);

    public static byte[] AesEncrypt(byte[] data, byte[] key, CipherMode cipherMode = CipherMode.ECB, PaddingMode paddingMode = PaddingMode.PKCS7)
        => AesEncrypt(data, key, 0, LengthOf(data), cipherMode, paddingMode);

    public static byte[] AesEncrypt(byte[] data, byte[] key, int offset, int length, CipherMode cipherMode = CipherMode.ECB, PaddingMode paddingMode = PaddingMode.PKCS7)
        => Transform(encrypt: true, data, key, offset, length, cipherMode, paddingMode);

    public static byte[] AesDecrypt(byte[] data, string key, CipherMode cipherMode = CipherMode.ECB, PaddingMode paddingMode = PaddingMode.PKCS7)
        => AesDecrypt(data, KeyBytes(key), cipherMode, paddingMode);

    public static byte[] AesDecrypt(byte[] data, byte[] key, CipherMode cipherMode = CipherMode.ECB, PaddingMode paddingMode = PaddingMode.PKCS7)
        => AesDecrypt(data, key, 0, LengthOf(data), cipherMode, paddingMode);

    public static byte[] AesDecrypt(byte[] data, byte[] key, int offset, int length, CipherMode cipherMode = CipherMode.ECB, PaddingMode paddingMode = PaddingMode.PKCS7)
        => Transform(encrypt: false, data, key, offset, length, cipherMode, paddingMode);

    /// <summary>Base64 (standard alphabet, padded) of the codebook/PKCS#7 encryption of the UTF-8 text.</summary>
    public static string EncryptStr(string value, string key)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Convert.ToBase64String(AesEncrypt(Encoding.UTF8.GetBytes(value), key));
    }

    /// <summary>Reverses <see cref="EncryptStr"/>; text that is not Base64 raises the decoder's format error.</summary>
    public static string DecryptStr(string value, string key)
        => Encoding.UTF8.GetString(AesDecrypt(Convert.FromBase64String(value), key));

    /// <summary>
    /// A codebook cipher with no padding for window decryption, or null (logged) when the key
    /// is not 16, 24 or 32 bytes long.
    /// </summary>
    internal static Aes? CreateEcbCipher(byte[] key) => CreateCipher(key, CipherMode.ECB, PaddingMode.None);

    private static Aes? CreateCipher(byte[] key, CipherMode cipherMode, PaddingMode paddingMode)
    {
        var aes = Aes.Create();
        try
        {
            aes.Key = key;
            aes.Mode = cipherMode;
            aes.Padding = paddingMode;
            return aes;
        }
        catch (Exception e)
        {
            aes.Dispose();
            // The cipher's messages name sizes and modes, never key bytes.
            Log.PrintError(e);
            return null;
        }
    }

    private static int LengthOf(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return data.Length;
    }

    // Plain UTF-8 of the whole text: no hashing, truncation or padding.
    private static byte[] KeyBytes(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Encoding.UTF8.GetBytes(key);
    }

    // A null key or data is a cipher failure like any other here: logged, the empty array returned.
    private static byte[] Transform(bool encrypt, byte[] data, byte[] key, int offset, int length, CipherMode cipherMode, PaddingMode paddingMode)
    {
        using var aes = CreateCipher(key, cipherMode, paddingMode);
        if (aes is null)
            return ConstMgr.NullBytes;
        try
        {
            using var transform = encrypt ? aes.CreateEncryptor() : aes.CreateDecryptor();
            return transform.TransformFinalBlock(data, offset, length);
        }
        catch (Exception e)
        {
            Log.PrintError(e);
            return ConstMgr.NullBytes;
        }
    }
}
