using System.Buffers.Binary;

namespace Korvo.Engine;

/// <summary>An image: encoded (PNG) bytes as read, or raw RGBA pixels. The window backend uploads it once.</summary>
public sealed class Texture
{
    private static int _nextId;

    private Texture(string name, int width, int height, byte[]? encoded, byte[]? rgba)
    {
        Name = name;
        Width = width;
        Height = height;
        Encoded = encoded;
        Rgba = rgba;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>The window backend's preparer; null where nothing is drawn.</summary>
    public static ITexturePreparer? Preparer { get; set; }

    public int Id { get; }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The PNG file's bytes, or null when the texture holds raw pixels.</summary>
    public byte[]? Encoded { get; }

    /// <summary>Raw pixels, 4 bytes each, rows top down; or null.</summary>
    public byte[]? Rgba { get; }

    public static Texture FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"Texture '{name}': {rgba.Length} bytes do not make {width}x{height} RGBA pixels.");
        return new Texture(name, width, height, null, rgba);
    }

    /// <summary>Wraps a PNG file; its size is read from the header, decoding is left to the backend.</summary>
    public static Texture FromEncoded(string name, byte[] png)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(signature) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException($"Texture '{name}' is not a PNG image.");
        var width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        var height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        if (width <= 0 || height <= 0)
            throw new InvalidDataException($"Texture '{name}' has a bad size {width}x{height}.");
        return new Texture(name, width, height, png, null);
    }

    /// <summary>Does the backend's decoding of this texture now, on the calling thread (any thread), rather than at its first draw.</summary>
    public void Prepare() => Preparer?.Prepare(this);

    /// <summary>Has the window backend put this texture on the GPU in a coming frame rather than at its first draw; done at once where nothing is drawn. Main thread.</summary>
    public Task UploadAsync() => Preparer?.Upload(this) ?? Task.CompletedTask;

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
