namespace Korvo.Engine;

/// <summary>Where sound goes: a device backend of the window host, or nowhere.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip; returns the backend's handle, or null when it cannot play it.</summary>
    object? Start(AudioClip clip, bool loop, float volume);

    void SetVolume(object handle, float volume);

    void Stop(object handle);

    /// <summary>Once per frame, for backends that feed streams or restart loops.</summary>
    void Update();
}
