/*
 * Walks the chunks after the 12-byte RIFF header in file order and turns the first data chunk into
 * a clip. Read keeps the Format that ReadFormat has checked until the data chunk arrives, so fmt
 * has to come first; unknown chunks are skipped. Decode then cuts the data into samples and Sample
 * brings each one to 16 bits. Nothing after the data chunk is looked at, and format errors leave
 * through Bad as InvalidDataException.
 */
using System.Buffers.Binary;

namespace Korvo.Engine;

/// <summary>
/// Reads RIFF WAVE data into a 16-bit clip: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64
/// bits, plain or extensible.
/// </summary>
public static class WavReader
{
    private const ushort PcmTag = 1;
    private const ushort FloatTag = 3;
    private const ushort ExtensibleTag = 0xFFFE;

    /// <exception cref="InvalidDataException">Not a WAV file, an encoding it cannot read, or inconsistent sizes.</exception>
    public static AudioClip Read(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw Bad(name, "not a RIFF WAVE file");

        Format? format = null;
        var rest = data[12..];
        // Fewer than 8 bytes cannot hold another chunk's id and size, so a short tail ends the
        // walk.
        while (rest.Length >= 8)
        {
            var id = rest[..4];
            var size = BinaryPrimitives.ReadUInt32LittleEndian(rest[4..8]);
            rest = rest[8..];
            // Compared unsigned, before any cast: a size that passes is at most rest.Length, so
            // the casts to int below cannot overflow.
            if (size > (uint)rest.Length)
                throw Bad(name, $"chunk '{ChunkName(id)}' declares {size} bytes but only {rest.Length} remain");
            var body = rest[..(int)size];
            if (id.SequenceEqual("fmt "u8))
                format = ReadFormat(name, body);
            else if (id.SequenceEqual("data"u8))
                return Decode(name, format ?? throw Bad(name, "data chunk before fmt chunk"), body);
            // Chunks are padded to an even length.
            rest = rest[Math.Min(rest.Length, (int)size + (int)(size & 1))..];
        }
        throw Bad(name, format is null ? "no fmt chunk" : "no data chunk");
    }

    /// <summary>
    /// Built only after ReadFormat's checks: at least one channel and whole-byte samples, so the
    /// divisors in Decode are never zero.
    /// </summary>
    private readonly record struct Format(bool IsFloat, int Channels, int SampleRate, int BitsPerSample);

    private static Format ReadFormat(string name, ReadOnlySpan<byte> fmt)
    {
        if (fmt.Length < 16)
            throw Bad(name, $"fmt chunk of {fmt.Length} bytes is too short");
        var tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        var blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        if (tag == ExtensibleTag)
        {
            if (fmt.Length < 40)
                throw Bad(name, $"extensible fmt chunk is too short");
            // The sub-format GUID starts with the plain format tag.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
        }
        // For an extensible chunk this tests the tag taken from the sub-format, so both layouts
        // meet the same checks.
        var isFloat = tag switch
        {
            PcmTag => false,
            FloatTag => true,
            _ => throw Bad(name, $"encoding {tag} is not PCM or IEEE float"),
        };
        var supported = isFloat ? bits is 32 or 64 : bits is 8 or 16 or 24 or 32;
        if (!supported)
            throw Bad(name, $"{bits}-bit {(isFloat ? "float" : "PCM")} samples are not supported");
        if (channels is 0 or > AudioClip.MaxChannels)
            throw Bad(name, $"{channels} channels");
        // The upper bound keeps the cast to int below lossless.
        if (rate is 0 or > int.MaxValue)
            throw Bad(name, $"sample rate {rate}");
        // Stereo 16-bit must declare 2 * 16 / 8 = 4. Decode relies on this, as it computes the
        // frame size itself and assumes tightly packed samples.
        if (blockAlign != channels * bits / 8)
            throw Bad(name, $"block align {blockAlign} does not match {channels} channels of {bits} bits");
        return new Format(isFloat, channels, (int)rate, bits);
    }

    private static AudioClip Decode(string name, Format format, ReadOnlySpan<byte> pcm)
    {
        var width = format.BitsPerSample / 8;
        var frame = width * format.Channels;
        // Six bytes of stereo 16-bit data leave 6 % 4 = 2 and are refused; an empty chunk passes
        // and gives zero samples.
        if (pcm.Length % frame != 0)
            throw Bad(name, $"data of {pcm.Length} bytes is not whole frames of {frame} bytes");
        var samples = new short[pcm.Length / width];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = Sample(pcm.Slice(i * width, width), format.IsFloat);
        return AudioClip.FromSamples(name, format.Channels, format.SampleRate, samples);
    }

    /// <summary>
    /// 8-bit PCM is unsigned around 128, so 0 becomes -32768, 128 becomes 0 and 255 becomes 32512.
    /// Wider PCM keeps its top two bytes and drops the rest without rounding; the sbyte cast
    /// carries the sign of a 24-bit sample.
    /// </summary>
    private static short Sample(ReadOnlySpan<byte> s, bool isFloat) => (isFloat, s.Length) switch
    {
        (true, 4) => FromFloat(BinaryPrimitives.ReadSingleLittleEndian(s)),
        (true, _) => FromFloat((float)BinaryPrimitives.ReadDoubleLittleEndian(s)),
        (false, 1) => (short)((s[0] - 128) << 8),
        (false, 2) => BinaryPrimitives.ReadInt16LittleEndian(s),
        (false, 3) => (short)(s[1] | (sbyte)s[2] << 8),
        _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
    };

    /// <summary>
    /// Clamping first keeps values beyond full scale from overflowing the short. The range is
    /// symmetric: -1 gives -32767, not -32768.
    /// </summary>
    private static short FromFloat(float value) => (short)float.Round(Math.Clamp(value, -1f, 1f) * 32767f);

    private static InvalidDataException Bad(string name, string why) => new($"Audio clip '{name}' is not a readable WAV file: {why}");

    private static string ChunkName(ReadOnlySpan<byte> id)
    {
        // Bytes outside printable ASCII become '?', so a corrupt id cannot garble the error
        // message.
        Span<char> name = stackalloc char[4];
        for (var i = 0; i < 4; i++)
            name[i] = id[i] is >= 0x20 and < 0x7F ? (char)id[i] : '?';
        return new string(name);
    }
}
