using System.Buffers.Binary;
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
        var wave = clip.Encoding == AudioEncoding.OggVorbis
            ? LoadWaveFromMemory(".ogg", clip.Encoded!)
            : LoadWaveFromMemory(".wav", WavFile(clip));
        if (!IsWaveValid(wave))
        {
            EngineLog.Warning($"Audio: clip '{clip.Name}' could not be decoded; it plays silently.");
            return default;
        }

        var sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        return sound;
    }

    /// <summary>The clip's samples as a 16-bit PCM WAV file, the simplest form Raylib reads.</summary>
    private static byte[] WavFile(AudioClip clip)
    {
        var samples = clip.Samples!;
        var data = samples.Length * 2;
        var file = new byte[44 + data];
        var s = file.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (i * 2))..], samples[i]);
        return file;
    }

    private sealed record Voice(Sound Sound, bool Loop);
}
