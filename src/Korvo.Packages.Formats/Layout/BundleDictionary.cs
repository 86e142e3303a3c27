using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using ZstdSharp;

namespace Korvo.Packages.Layout;

/// <summary>
/// A package's zstd dictionary and its file, "{sha256}.kvd": "KVD1", the u32 length of the dictionary,
/// then the dictionary as one zstd frame. Bundles name it by the SHA-256 of the file, which the manifest
/// lists like a bundle's, so it is checked the same way before any entry is decoded with it.
/// </summary>
public sealed class BundleDictionary
{
    public const string Extension = ".kvd";

    /// <summary>The content plus zstd's entropy tables: a file that declares more is refused before anything is allocated.</summary>
    public const int MaxBytes = DictionaryTrainer.MaxContentBytes + 128 * 1024;

    private BundleDictionary(byte[] bytes, byte[] file)
    {
        Bytes = bytes;
        File = file;
        Sha256 = Convert.ToHexStringLower(SHA256.HashData(file));
        Decoders = new ZstdDecoders(bytes);
    }

    public static ReadOnlySpan<byte> Magic => "KVD1"u8;

    /// <summary>The dictionary as zstd reads it.</summary>
    public byte[] Bytes { get; }

    /// <summary>The bytes of its file.</summary>
    public byte[] File { get; }

    public string Sha256 { get; }

    public string FileName => FileNameOf(Sha256);

    internal ZstdDecoders Decoders { get; }

    public static string FileNameOf(string sha256) => sha256 + Extension;

    /// <summary>A dictionary as a build makes it; its file is compressed at <paramref name="level"/>, so the same bytes give the same file.</summary>
    public static BundleDictionary FromBytes(byte[] dictionary, int level)
    {
        using var compressor = new Compressor(level);
        byte[] frame = compressor.Wrap(dictionary).ToArray();
        var file = new byte[8 + frame.Length];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), (uint)dictionary.Length);
        frame.CopyTo(file, 8);
        return new BundleDictionary(dictionary, file);
    }

    /// <summary>Reads a dictionary file; <paramref name="name"/> names it in the errors.</summary>
    public static BundleDictionary Read(byte[] file, string name)
    {
        if (file.Length < 8 || !file.AsSpan(0, 3).SequenceEqual("KVD"u8))
            throw new InvalidDataException($"'{name}' is not a dictionary");
        if (!file.AsSpan(0, 4).SequenceEqual(Magic))
            throw new InvalidDataException($"'{name}' is dictionary format {Encoding.ASCII.GetString(file, 0, 4)}, which this client does not read (it reads {Encoding.ASCII.GetString(Magic)})");
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(4));
        if (length > MaxBytes) throw new InvalidDataException($"'{name}' declares a dictionary of {length} bytes");
        var bytes = new byte[length];
        ZstdDecoders.Plain.Decode(file.AsSpan(8), bytes, $"dictionary '{name}'");
        return new BundleDictionary(bytes, file);
    }
}
