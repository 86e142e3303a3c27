namespace Korvo.Engine;

/// <summary>
/// The voices of the current world. Each frame it hands changed volumes to the output and ends
/// voices whose clip has run out on the engine clock, so a headless run plays deterministically.
/// </summary>
public static class AudioPlayback
{
    private static readonly List<AudioVoice> Playing = [];
    private static World? _world;
    private static IAudioOutput _output = new SilentAudioOutput();

    public static IAudioOutput Output
    {
        get => _output;
        set
        {
            StopAll();
            _output = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    public static IReadOnlyList<AudioVoice> Voices
    {
        get
        {
            Bind();
            return Playing;
        }
    }

    /// <summary>Plays a clip once, not tied to a source.</summary>
    public static AudioVoice? PlayOneShot(AudioClip? clip, float volume = 1f, AudioMixerGroup? group = null) =>
        clip is null ? null : Start(new AudioVoice(clip, false, volume, group, null, EngineTime.RealTime));

    internal static AudioVoice Start(AudioVoice voice)
    {
        Bind();
        voice.EffectiveVolume = voice.ComputeVolume(AudioListener.HeardVolume);
        voice.Handle = _output.Start(voice.Clip, voice.Loop, voice.EffectiveVolume);
        Playing.Add(voice);
        return voice;
    }

    internal static void Stop(AudioVoice voice)
    {
        if (!voice.IsPlaying)
            return;
        voice.IsPlaying = false;
        if (voice.Handle is { } h)
            _output.Stop(h);
        Playing.Remove(voice);
    }

    private static void StopAll()
    {
        foreach (var v in Playing.ToArray())
            Stop(v);
    }

    private static void Bind()
    {
        var world = World.Current;
        if (ReferenceEquals(world, _world))
            return;
        StopAll();
        _world = world;
        // The mixer's step is the engine's, whoever plays the first sound.
        using (WorkScope.Enter(null))
            world.FrameBegun += Update;
    }

    private static void Update()
    {
        var now = EngineTime.RealTime;
        // Finding the listener scans the world's components: once per frame, not once per voice.
        float? heard = null;
        for (var i = Playing.Count - 1; i >= 0; i--)
        {
            var v = Playing[i];
            if (!v.Loop && now - v.StartedAt >= v.Clip.Length)
            {
                Stop(v);
                continue;
            }

            var volume = v.ComputeVolume(heard ??= AudioListener.HeardVolume);
            if (volume != v.EffectiveVolume)
            {
                v.EffectiveVolume = volume;
                if (v.Handle is { } h)
                    _output.SetVolume(h, volume);
            }
        }

        _output.Update();
    }
}
