namespace Korvo.Engine;

/// <summary>Plays a clip on its object, optionally looping, through a mixer group.</summary>
public sealed class AudioSource : Behaviour
{
    private AudioVoice? _voice;
    private bool _loop;

    public AudioClip? Clip { get; set; }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice is { IsPlaying: true } v)
                v.Loop = value;
        }
    }

    public float Volume { get; set; } = 1f;

    public bool Mute { get; set; }

    public AudioMixerGroup? OutputGroup { get; set; }

    public bool IsPlaying => _voice is { IsPlaying: true };

    /// <summary>(Re)starts the clip from its beginning; without a clip nothing happens.</summary>
    public void Play()
    {
        Stop();
        if (Clip is null)
            return;
        _voice = AudioPlayback.Start(new AudioVoice(Clip, Loop, 1f, null, this, EngineTime.RealTime));
    }

    public void Stop()
    {
        if (_voice is not null)
            AudioPlayback.Stop(_voice);
        _voice = null;
    }

    /// <summary>Plays a clip once over whatever this source plays, at its volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is not null)
            AudioPlayback.Start(new AudioVoice(clip, false, volumeScale, null, this, EngineTime.RealTime));
    }

    protected override void Destroyed() => Stop();
}
