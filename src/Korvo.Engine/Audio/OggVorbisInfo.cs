using System.Buffers.Binary;

namespace Korvo.Engine;

/// <summary>
/// The facts of an Ogg Vorbis file that need no decoding: channels and rate from the identification header,
/// the length from the granule position of the last page.
/// </summary>
internal static class OggVorbisInfo
{
    public readonly record struct Info(int Channels, int SampleRate, long Frames);

    public static Info Read(string name, ReadOnlySpan<byte> file)
    {
        // First page: 27-byte header, segment table, then the identification packet "\x01vorbis".
        if (file.Length < 28 || !file.StartsWith("OggS"u8))
            throw Bad(name, "no Ogg page at the start");
        var segments = file[26];
        var packet = 27 + segments;
        if (file.Length < packet + 16 || file[packet] != 1 || !file.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw Bad(name, "the first packet is not a Vorbis identification header");
        var channels = file[packet + 11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(packet + 12));
        if (channels is < 1 or > AudioClip.MaxChannels || rate <= 0)
            throw Bad(name, $"{channels} channels at {rate} Hz");

        long frames = 0;
        for (var at = file.Length - 27; at >= 0; at--)
        {
            if (file[at] == (byte)'O' && file.Slice(at, 4).SequenceEqual("OggS"u8))
            {
                frames = BinaryPrimitives.ReadInt64LittleEndian(file.Slice(at + 6));
                break;
            }
        }

        if (frames <= 0)
            throw Bad(name, "no page with a sample position");
        return new Info(channels, rate, frames);
    }

    private static InvalidDataException Bad(string name, string why) => new($"Audio clip '{name}' is not a readable Ogg Vorbis file: {why}.");
}
