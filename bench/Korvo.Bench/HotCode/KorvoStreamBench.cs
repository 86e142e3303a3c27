using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Korvo.Core;

namespace Korvo.Bench.HotCode;

/// <summary>
/// Reading a 4 MiB code image through the decrypting stream in 80 KiB chunks (as the bootstrap's
/// copy does) against one codebook decryption of the same bytes into a ready buffer.
/// </summary>
[MemoryDiagnoser]
public class KorvoStreamBench
{
    private const string Key = "bench-key-16char";
    private const int ImageSize = 4 << 20;
    private const int Chunk = 80 * 1024;

    private readonly byte[] _chunk = new byte[Chunk];
    private byte[] _cipher = [];
    private byte[] _plain = [];
    private Aes _aes = null!;
    private KorvoStream _stream = null!;

    [GlobalSetup]
    public void Setup()
    {
        var plain = new byte[ImageSize - 16];
        new Random(42).NextBytes(plain);
        _aes = Aes.Create();
        _aes.Key = Encoding.UTF8.GetBytes(Key);
        _cipher = _aes.EncryptEcb(plain, PaddingMode.PKCS7);
        _plain = new byte[_cipher.Length];
        _stream = new KorvoStream(_cipher, Key);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stream.Dispose();
        _aes.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int DecryptEcbWhole() => _aes.DecryptEcb(_cipher, _plain, PaddingMode.None);

    [Benchmark]
    public int StreamIn80KiBChunks()
    {
        _stream.Position = 0;
        var total = 0;
        int read;
        while ((read = _stream.Read(_chunk, 0, Chunk)) > 0)
            total += read;
        return total;
    }
}
