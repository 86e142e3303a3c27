/*
 * Holds decoded samples by reference and derives frame count and length from them; the
 * constructor's checks keep both divisors positive and the frames whole.
 */
namespace Korvo.Engine;

/// <summary>Decoded audio: interleaved samples in [-1, 1], frame after frame.</summary>
public sealed class SoundClip
{
    public SoundClip(int channels, int sampleRate, float[] samples)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not fill whole frames of {channels} channels", nameof(samples));
        Channels = channels;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public int Channels { get; }

    public int SampleRate { get; }

    public float[] Samples { get; }

    public int FrameCount => Samples.Length / Channels;

    /// <summary>
    /// Counts frames, not samples: 88200 stereo samples at 44100 Hz are 44100 frames, so one
    /// second.
    /// </summary>
    public TimeSpan Duration => TimeSpan.FromSeconds((double)FrameCount / SampleRate);
}
