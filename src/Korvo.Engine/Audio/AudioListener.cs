namespace Korvo.Engine;

/// <summary>The ears of the scene. Without a live listener nothing is heard.</summary>
public sealed class AudioListener : Behaviour
{
    private static int _warned;

    /// <summary>Master volume of everything heard, 0 to 1.</summary>
    public static float Volume { get; set; } = 1f;

    public static AudioListener? Active => World.Current.FindAll<AudioListener>().FirstOrDefault(l => l.IsLive);

    internal static float HeardVolume
    {
        get
        {
            if (Active is not null)
                return Volume;
            if (Interlocked.Exchange(ref _warned, 1) == 0)
                EngineLog.Warning("Audio: no live audio listener in the scene; nothing is heard.");
            return 0f;
        }
    }
}
