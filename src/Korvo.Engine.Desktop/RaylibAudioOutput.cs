using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvo.Engine.Desktop;

/// <summary>
/// Sound through Raylib's audio device. Each clip is decoded once into a sound; every voice plays an
/// alias of it, so the same click can overlap itself. Looping voices are restarted when they run out.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = [];
    private readonly List<Voice> _voices = [];

    private RaylibAudioOutput()
    {
    }

    /// <summary>The device output when an audio device opens, else the silent output.</summary>
    public static IAudioOutput Open()
    {
        AlsaMessages.Silence();
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        return IsAudioDeviceReady() ? new RaylibAudioOutput() : new SilentAudioOutput("no audio device could be opened");
    }

    public object? Start(AudioClip clip, bool loop, float volume)
    {
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            sound = Decode(clip);
            _sounds[clip] = sound;
        }

        if (sound.FrameCount == 0)
            return null;
        var voice = new Voice(LoadSoundAlias(sound), loop);
        SetSoundVolume(voice.Sound, volume);
        PlaySound(voice.Sound);
        _voices.Add(voice);
        return voice;
    }

    public void SetVolume(object handle, float volume) => SetSoundVolume(((Voice)handle).Sound, volume);

    public void Stop(object handle)
    {
        var voice = (Voice)handle;
        if (!_voices.Remove(voice))
            return;
        StopSound(voice.Sound);
        UnloadSoundAlias(voice.Sound);
    }

    public void Update()
    {
        foreach (var v in _voices)
        {
            if (v.Loop && !IsSoundPlaying(v.Sound))
                PlaySound(v.Sound);
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices)
            UnloadSoundAlias(v.Sound);
        _voices.Clear();
        foreach (var s in _sounds.Values)
            UnloadSound(s);
        _sounds.Clear();
        CloseAudioDevice();
    }

    private static Sound Decode(AudioClip clip)
    {
        if (clip.Encoding != AudioEncoding.OggVorbis)
            return FromSamples(clip);
        var wave = LoadWaveFromMemory(".ogg", clip.Encoded!);
        if (!IsWaveValid(wave))
        {
            EngineLog.Warning($"Audio: clip '{clip.Name}' could not be decoded; it plays silently.");
            return default;
        }

        var sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        return sound;
    }

    // The clip already holds 16-bit PCM: Raylib copies it into the sound straight from the array.
    private static unsafe Sound FromSamples(AudioClip clip)
    {
        var samples = clip.Samples!;
        if (samples.Length == 0)
            return default;
        fixed (short* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(samples.Length / clip.Channels), // frames, as Raylib reads it
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            return LoadSoundFromWave(wave);
        }
    }

    private sealed record Voice(Sound Sound, bool Loop);
}
