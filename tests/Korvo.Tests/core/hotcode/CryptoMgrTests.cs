/*
 * Checks CryptoMgr's AES and string helpers against the platform's own Aes class in ECB mode with
 * PKCS#7 padding, so a change to mode, padding or key encoding shows up as different cipher text.
 * The tests also pin two ways of failing: cipher errors are logged and give an empty result, while
 * some null arguments and malformed base64 throw to the caller. Tests about failures open a
 * CapturedLog before the call, because the number of logged errors is part of what they assert.
 * Data comes from seeded generators, so a failing case repeats with the same bytes.
 */
using System.Security.Cryptography;
using System.Text;
using Korvo.Core;
using Korvo.Engine;
using Korvo.Testing;
using Xunit;

namespace Korvo.Tests.HotCode;

public class CryptoMgrTests
{
    /// <summary>
    /// Sixteen ASCII characters, so its UTF-8 form is exactly one AES-128 key.
    /// </summary>
    private const string Key16 = "k3y-of-sixteen!!";

    /// <summary>
    /// Sizes sit around the 16-byte block edge, and the keys encode to 16, 24 or 32 bytes, the
    /// lengths AES accepts.
    /// </summary>
    public static TheoryData<string, int> KeysAndSizes => new()
    {
        { Key16, 0 },
        { Key16, 1 },
        { Key16, 15 },
        { Key16, 16 },
        { Key16, 1000 },
        { "a-key-of-twenty-four-ch!", 33 },
        { "a-key-that-has-thirty-two-chars!", 64 },
        { "十六字节钥!", 20 }, // 5 three-byte characters and one more: 16 UTF-8 bytes
    };

    [Theory]
    [MemberData(nameof(KeysAndSizes))]
    public void Bytes_round_trip_and_match_the_plain_codebook_cipher(string key, int size)
    {
        var data = RandomBytes(size, seed: size);
        using var reference = Aes.Create();
        reference.Key = Encoding.UTF8.GetBytes(key);

        var encrypted = CryptoMgr.AesEncrypt(data, key);

        Assert.Equal(reference.EncryptEcb(data, PaddingMode.PKCS7), encrypted);
        // PKCS#7 always adds 1 to 16 bytes: 15 bytes of data give 16, but 16 give 32 and an empty
        // input still gives 16.
        Assert.Equal((size / 16 + 1) * 16, encrypted.Length);
        Assert.Equal(data, CryptoMgr.AesDecrypt(encrypted, key));
    }

    [Fact]
    public void The_offset_form_transforms_only_the_given_range()
    {
        var data = RandomBytes(64, seed: 7);
        var key = Encoding.UTF8.GetBytes(Key16);

        var encrypted = CryptoMgr.AesEncrypt(data, key, 16, 32);

        Assert.Equal(data[16..48], CryptoMgr.AesDecrypt(encrypted, key));
        // Five leading bytes put the cipher text at an unaligned offset, so ignoring the offset or
        // count would break decryption.
        var withPrefix = new byte[5].Concat(encrypted).ToArray();
        Assert.Equal(data[16..48], CryptoMgr.AesDecrypt(withPrefix, key, 5, encrypted.Length));
    }

    /// <summary>
    /// Each call is wrapped in a delegate so that it runs inside the test, once the log is being
    /// captured.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> CipherFailures => new()
    {
        { "20-byte key", () => CryptoMgr.AesEncrypt(new byte[16], "twenty-byte-key-abc!") },
        { "15-byte key", () => CryptoMgr.AesDecrypt(new byte[16], "fifteen-byte-ke") },
        { "empty key", () => CryptoMgr.AesEncrypt(new byte[16], "") },
        { "no padding, not whole blocks", () => CryptoMgr.AesEncrypt(new byte[17], Key16, CipherMode.ECB, PaddingMode.None) },
        { "bad padding", () => CryptoMgr.AesDecrypt(BlockEndingIn(0x00), Key16) },
        { "padding longer than a block", () => CryptoMgr.AesDecrypt(BlockEndingIn(0x11), Key16) },
        { "cipher text not whole blocks", () => CryptoMgr.AesDecrypt(new byte[20], Key16) },
        { "offset out of range", () => CryptoMgr.AesEncrypt(new byte[16], Encoding.UTF8.GetBytes(Key16), 10, 16) },
        { "unsupported mode", () => CryptoMgr.AesEncrypt(new byte[16], Key16, CipherMode.CTS) },
        { "null key, offset form", () => CryptoMgr.AesEncrypt(new byte[16], null!, 0, 16) },
        { "null data, offset form", () => CryptoMgr.AesDecrypt(null!, Encoding.UTF8.GetBytes(Key16), 0, 16) },
        { "null key, whole-array form", () => CryptoMgr.AesDecrypt(new byte[16], (byte[])null!) },
    };

    [Theory]
    [MemberData(nameof(CipherFailures))]
    public void Cipher_failures_log_and_return_the_shared_empty_array(string _, Func<byte[]> call)
    {
        using var log = new CapturedLog();

        var result = call();

        // Compares by reference: a newly allocated empty array would fail here.
        Assert.Same(ConstMgr.NullBytes, result);
        var error = Assert.Single(log.OfType(LogType.Error));
        Assert.Contains("Exception", error);
        // The logged error must not reveal the key.
        Assert.DoesNotContain(Key16, error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain ascii")]
    [InlineData("加载热更DLL失败，请确保文件存在")]
    [InlineData("exactly sixteen!")]
    public void Strings_round_trip_as_base64_of_the_codebook_cipher(string text)
    {
        using var reference = Aes.Create();
        reference.Key = Encoding.UTF8.GetBytes(Key16);

        var encrypted = CryptoMgr.EncryptStr(text, Key16);

        Assert.Equal(Convert.ToBase64String(reference.EncryptEcb(Encoding.UTF8.GetBytes(text), PaddingMode.PKCS7)), encrypted);
        Assert.Equal(text, CryptoMgr.DecryptStr(encrypted, Key16));
    }

    /// <summary>
    /// In turn: a character outside the alphabet, a length that is no multiple of four, and text
    /// after the padding sign.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("QUJD=")]
    [InlineData("QUJDRA=x")]
    public void Decrypting_text_that_is_not_base64_is_the_decoders_format_error(string text)
    {
        Assert.Throws<FormatException>(() => CryptoMgr.DecryptStr(text, Key16));
    }

    [Fact]
    public void Decrypting_text_with_a_bad_key_logs_and_gives_empty_text()
    {
        using var log = new CapturedLog();
        var encrypted = CryptoMgr.EncryptStr("hello", Key16);

        Assert.Equal("", CryptoMgr.DecryptStr(encrypted, "short"));
        // The log was opened before the encryption, so this also proves that encrypting logged no
        // error.
        Assert.Single(log.OfType(LogType.Error));
    }

    /// <summary>
    /// A null string key throws, whereas a null byte-array key is among the logged cases of
    /// CipherFailures.
    /// </summary>
    [Fact]
    public void Null_data_whose_length_is_read_or_a_null_string_key_throws_before_the_cipher()
    {
        using var log = new CapturedLog();

        Assert.Throws<ArgumentNullException>(() => CryptoMgr.AesEncrypt(null!, Key16));
        Assert.Throws<ArgumentNullException>(() => CryptoMgr.AesDecrypt(null!, Encoding.UTF8.GetBytes(Key16)));
        Assert.Throws<ArgumentNullException>(() => CryptoMgr.AesDecrypt(new byte[16], (string)null!));
        Assert.Throws<ArgumentNullException>(() => CryptoMgr.EncryptStr(null!, Key16));
        Assert.Empty(log.Lines);
    }

    internal static byte[] RandomBytes(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    // One cipher block whose plain text ends in the given byte, so its PKCS#7 padding is judged by that byte.
    private static byte[] BlockEndingIn(byte last)
    {
        var plain = new byte[16];
        plain[15] = last;
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key16);
        // With no padding the block stays single; PKCS#7 here would append a valid padding block
        // and the decryption under test would succeed.
        return aes.EncryptEcb(plain, PaddingMode.None);
    }
}
