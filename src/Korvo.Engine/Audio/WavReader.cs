using System.Buffers.Binary;

namespace Korvo.Engine;

/// <summary>Reads RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, to 16-bit samples.</summary>
internal static class WavReader
{
    public readonly record struct Wav(int Channels, int SampleRate, short[] Samples);

    public static Wav Read(string name, ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file.StartsWith("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw Bad(name, "no RIFF WAVE header");

        int channels = 0, rate = 0, bits = 0, format = 0;
        var pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(pos + 4));
            var body = pos + 8;
            if (size < 0 || body + (long)size > file.Length)
                throw Bad(name, "a chunk runs past the end of the file");
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                    throw Bad(name, "the format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 14));
                if (format == 0xFFFE && size >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 24));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels is < 1 or > 8 || rate <= 0)
                    throw Bad(name, "the data chunk comes before a usable format chunk");
                return new Wav(channels, rate, Convert(name, file.Slice(body, size), format, bits, channels));
            }

            pos = body + size + (size & 1);
        }

        throw Bad(name, "no data chunk");
    }

    private static short[] Convert(string name, ReadOnlySpan<byte> data, int format, int bits, int channels)
    {
        var bytesPer = bits / 8;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(format == 3 && bits == 32))
            throw Bad(name, $"sample format {format} with {bits} bits is not supported (PCM 8/16/24/32 or float 32)");
        var count = data.Length / bytesPer / channels * channels;
        var samples = new short[count];
        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            samples[i] = (format, bits) switch
            {
                (1, 8) => (short)((s[0] - 128) << 8),
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s),
                (1, 24) => (short)((s[2] << 8) | s[1]),
                (1, _) => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
                _ => (short)(Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(s), -1f, 1f) * short.MaxValue),
            };
        }

        return samples;
    }

    private static InvalidDataException Bad(string name, string why) => new($"Audio clip '{name}' is not a readable WAV file: {why}.");
}
