using Korvo.Engine;

namespace Korvo.Plume;

/// <summary>A sound of the toolkit; it may wrap no clip, and then plays nothing.</summary>
public sealed class UiSound(AudioClip? clip)
{
    public AudioClip? Clip { get; } = clip;

    public void Play(float volume)
    {
        if (Clip is not null && volume > 0)
            AudioPlayback.PlayOneShot(Clip, volume);
    }
}
