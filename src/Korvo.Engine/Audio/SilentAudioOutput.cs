namespace Korvo.Engine;

/// <summary>The output without a device: every call succeeds, nothing is heard, and the log says so once.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private int _told;

    public SilentAudioOutput(string reason = "no audio device") => Reason = reason;

    public string Reason { get; }

    public object? Start(AudioClip clip, bool loop, float volume)
    {
        if (Interlocked.Exchange(ref _told, 1) == 0)
            EngineLog.Log($"Audio: {Reason}; sound is silent.");
        return null;
    }

    public void SetVolume(object handle, float volume)
    {
    }

    public void Stop(object handle)
    {
    }

    public void Update()
    {
    }
}
