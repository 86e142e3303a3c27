using System.Globalization;
namespace Korvo.Engine;

public enum AudioEncoding : byte
{
    /// <summary>Interleaved signed 16-bit samples in <see cref="AudioClip.Samples"/>.</summary>
    Pcm16,

    /// <summary>An Ogg Vorbis file in <see cref="AudioClip.Encoded"/>; the output backend decodes it.</summary>
    OggVorbis,
}

/// <summary>
/// A sound as loaded from the build resources. WAV files are decoded here; Ogg Vorbis files keep their
/// bytes (like PNG textures) and only their header is read, so the engine needs no codec.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The most channels a clip may have, whatever file it comes from.</summary>
    public const int MaxChannels = 8;

    private AudioClip(string name, AudioEncoding encoding, int channels, int sampleRate, long frames, short[]? samples, byte[]? encoded)
    {
        Name = name;
        Encoding = encoding;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = frames;
        Samples = samples;
        Encoded = encoded;
    }

    public string Name { get; }

    public AudioEncoding Encoding { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public long Frames { get; }

    public float Length => (float)Frames / SampleRate;

    public short[]? Samples { get; }

    public byte[]? Encoded { get; }

    /// <summary>Reads a WAV or Ogg Vorbis file, told apart by its first bytes.</summary>
    public static AudioClip Decode(string name, byte[] file)
    {
        if (file.AsSpan().StartsWith("RIFF"u8))
            return FromWav(name, file);
        if (file.AsSpan().StartsWith("OggS"u8))
            return FromOgg(name, file);
        throw new InvalidDataException($"Audio clip '{name}' is neither a WAV nor an Ogg file.");
    }

    public static AudioClip FromWav(string name, byte[] file) => WavReader.Read(name, file);

    public static AudioClip FromOgg(string name, byte[] file)
    {
        var info = OggVorbisInfo.Read(name, file);
        return new AudioClip(name, AudioEncoding.OggVorbis, info.Channels, info.SampleRate, info.Frames, null, file);
    }

    public static AudioClip FromSamples(string name, int channels, int sampleRate, short[] samples)
    {
        if (channels is < 1 or > MaxChannels || sampleRate <= 0 || samples.Length % channels != 0)
            throw new ArgumentException($"Audio clip '{name}': {samples.Length} samples do not make {channels}-channel audio at {sampleRate} Hz.");
        return new AudioClip(name, AudioEncoding.Pcm16, channels, sampleRate, samples.Length / channels, samples, null);
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)");
}
