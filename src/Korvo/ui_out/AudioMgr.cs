using Korvo.Engine;
using Korvo.Plume;

/// <summary>The persistent music player, the stored volumes and the looping login music.</summary>
public static class AudioMgr
{
    public const string MixerPath = "Audio/SoundMixer";
    public const string LoginBgmPath = "Audio/BGM_land";

    /// <summary>Creates the objects "listener" and "back" (kept across scene loads) and applies the stored volumes.</summary>
    public static void InitBgm()
    {
        var listener = new SceneObject("listener");
        listener.KeepAcrossLoads();
        listener.AddComponent<AudioListener>();

        var back = new SceneObject("back");
        back.KeepAcrossLoads();
        var source = back.AddComponent<AudioSource>();

        var mixer = BuildResources.Load<AudioMixer>(MixerPath)
            ?? throw new InvalidOperationException($"The sound mixer '{MixerPath}' is not among the build resources.");
        var groups = mixer.FindMatchingGroups("BackgroundMusic");
        if (groups.Length == 0)
            throw new InvalidOperationException($"The sound mixer '{MixerPath}' has no group 'BackgroundMusic'.");
        source.OutputGroup = groups[0];

        var bgm = StoredSettings.GetFloat("Bgm", 1f);
        mixer.SetFloat("BackgroundEffectVolume", bgm > 0 ? (bgm * 40) - 40 : -999);
        var effects = StoredSettings.GetFloat("SoundEffect", 1f);
        UiSettings.SoundVolume = effects > 0 ? effects : 0;
    }

    /// <summary>Starts the login music, looping, on the object "back"; without it nothing happens.</summary>
    public static void PlayLoginBgm()
    {
        var source = SceneObject.Find("back")?.GetComponent<AudioSource>();
        if (source is null)
            return;
        source.Clip = LoadClip(LoginBgmPath);
        source.Play();
        source.Loop = true;
    }

    private static AudioClip? LoadClip(string path)
    {
        try
        {
            return BuildResources.Load<AudioClip>(path);
        }
        catch (InvalidDataException e)
        {
            EngineLog.Warning(e.Message);
            return null;
        }
    }
}
