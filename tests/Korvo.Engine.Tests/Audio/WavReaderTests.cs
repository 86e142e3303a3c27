/*
 * Feeds the WAV reader small files built in memory and checks the 16-bit samples it returns, or
 * the error it raises. One table pairs each supported encoding with its channel count and expected
 * samples, the other pairs each malformed file with a part of the message. The first text of every
 * row only labels a failure.
 */
using Korvo.Testing.Web;

namespace Korvo.Engine.Tests.Web;

public sealed class WavReaderTests
{
    /// <summary>
    /// Integer samples keep their top 16 bits. 8-bit data is unsigned around 128, so 192 gives (192
    /// - 128) × 256 = 16384; the 24-bit bytes 00 00 C0 are little-endian and give -16384. Floats
    /// fit a scale of 32767 with rounding to nearest: 0.25 gives 8191.75, so 8192, and -0.75 gives
    /// -24575.25, so -24575.
    /// </summary>
    public static TheoryData<string, byte[], int, short[]> Readable => new()
    {
        { "8-bit pcm", TestMedia.Wav(1, 1, 8000, 8, [0, 128, 192]), 1, [-32768, 0, 16384] },
        { "16-bit pcm stereo", TestMedia.Wav(1, 2, 44100, 16, [0x00, 0x80, 0x00, 0x40]), 2, [-32768, 16384] },
        { "24-bit pcm", TestMedia.Wav(1, 1, 48000, 24, [0x00, 0x00, 0xC0, 0x00, 0x00, 0x40]), 1, [-16384, 16384] },
        { "32-bit pcm", TestMedia.Wav(1, 1, 48000, 32, [0, 0, 0, 0x80]), 1, [-32768] },
        { "32-bit float", TestMedia.Wav(3, 1, 48000, 32, BitConverter.GetBytes(0.25f)), 1, [8192] },
        { "64-bit float", TestMedia.Wav(3, 1, 48000, 64, BitConverter.GetBytes(-0.75)), 1, [-24575] },
        { "extensible 16-bit", TestMedia.Wav(1, 1, 16000, 16, [0x00, 0x40], extensible: true), 1, [16384] },
        { "odd-length data", TestMedia.Wav(1, 1, 8000, 8, [255]), 1, [32512] },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void Reads_samples_of_every_supported_encoding(string what, byte[] wav, int channels, short[] samples)
    {
        var clip = WavReader.Read("test.wav", wav);
        Assert.True(clip.Channels == channels, what);
        Assert.Equal(samples, clip.Samples);
    }

    public static TheoryData<string, byte[], string> Unreadable
    {
        get
        {
            // Two data bytes make one whole 16-bit sample, so cutting off the last byte leaves the
            // header declaring 2 with 1 remaining. In the nine-channel row, 18 bytes are exactly
            // one frame, so only the channel count can be at fault.
            var good = TestMedia.Wav(1, 1, 8000, 16, [0, 0]);
            return new()
            {
                { "empty", [], "not a RIFF WAVE file" },
                { "riff but not wave", [.. "RIFF"u8, 4, 0, 0, 0, .. "AVI "u8], "not a RIFF WAVE file" },
                { "no chunks", [.. "RIFF"u8, 4, 0, 0, 0, .. "WAVE"u8], "no fmt chunk" },
                { "data before fmt", [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVE"u8, .. "data"u8, 0, 0, 0, 0], "data chunk before fmt chunk" },
                { "truncated", good[..^1], "declares 2 bytes but only 1 remain" },
                { "mp3 in a wav", TestMedia.Wav(0x55, 1, 8000, 16, [0, 0]), "encoding 85 is not PCM or IEEE float" },
                { "12-bit pcm", TestMedia.Wav(1, 1, 8000, 12, [0, 0]), "12-bit PCM samples are not supported" },
                { "16-bit float", TestMedia.Wav(3, 1, 8000, 16, [0, 0]), "16-bit float samples are not supported" },
                { "half a frame", TestMedia.Wav(1, 2, 8000, 16, [0, 0]), "not whole frames of 4 bytes" },
                { "no channels", TestMedia.Wav(1, 0, 8000, 16, []), "0 channels" },
                { "more channels than a clip holds", TestMedia.Wav(1, 9, 8000, 16, new byte[18]), "9 channels" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Refuses_bad_files_with_a_clear_error(string what, byte[] wav, string error)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavReader.Read("test.wav", wav));
        Assert.True(e.Message.Contains(error), $"{what}: {e.Message}");
    }
}
