namespace Korvo.Engine;

/// <summary>A group of a mixer: sources routed to it are scaled by its volume and that of its parents.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, float volumeDb)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        VolumeDb = volumeDb;
        Path = parent is null ? name : parent.Path + "/" + name;
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    /// <summary>Names from the top group down, e.g. "Master/BackgroundMusic".</summary>
    public string Path { get; }

    public AudioMixerGroup? Parent { get; }

    public float VolumeDb { get; internal set; }

    /// <summary>The linear gain of this group and all above it.</summary>
    public float Gain
    {
        get
        {
            var gain = 1f;
            for (var g = this; g is not null; g = g.Parent)
                gain *= Decibels.ToGain(g.VolumeDb);
            return gain;
        }
    }

    public override string ToString() => $"{Mixer.Name}:{Path}";
}
