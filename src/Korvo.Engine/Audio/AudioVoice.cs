namespace Korvo.Engine;

/// <summary>One clip playing: from an <see cref="AudioSource"/> or a one-shot.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioClip clip, bool loop, float volume, AudioMixerGroup? group, AudioSource? source, float startedAt)
    {
        Clip = clip;
        Loop = loop;
        Volume = volume;
        Group = group;
        Source = source;
        StartedAt = startedAt;
    }

    public AudioClip Clip { get; }

    public bool Loop { get; internal set; }

    /// <summary>The voice's own volume (a one-shot's scale; multiplied with its source's volume).</summary>
    public float Volume { get; }

    public AudioSource? Source { get; }

    public float StartedAt { get; }

    public bool IsPlaying { get; internal set; } = true;

    /// <summary>The volume last handed to the output: voice × source × mixer groups × listener.</summary>
    public float EffectiveVolume { get; internal set; } = -1;

    internal object? Handle { get; set; }

    private AudioMixerGroup? Group { get; }

    /// <summary>The volume for the output; <paramref name="heard"/> is the listener's, looked up once per frame by the caller.</summary>
    internal float ComputeVolume(float heard)
    {
        var volume = Volume;
        var group = Group;
        if (Source is { } s)
        {
            volume *= s.Mute ? 0f : s.Volume;
            group = s.OutputGroup ?? group;
        }

        if (group is not null)
            volume *= group.Gain;
        return volume * heard;
    }
}
