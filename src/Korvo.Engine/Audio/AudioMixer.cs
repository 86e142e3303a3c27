using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korvo.Engine;

/// <summary>
/// A mixer asset: a tree of groups and named parameters exposed for code, each driving one group's
/// volume in decibels. Read from a JSON file of the build resources.
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioMixerGroup> _groups = [];
    private readonly Dictionary<string, (AudioMixerGroup Group, float Default)> _exposed = new(StringComparer.Ordinal);

    private static readonly Dictionary<string, AudioMixer> Loaded = new(StringComparer.Ordinal);

    private AudioMixer(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    public IEnumerable<string> ExposedParameters => _exposed.Keys;

    /// <summary>Groups whose path is <paramref name="subPath"/> or ends with "/" + it; an empty path matches all.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath) =>
        _groups.Where(g => subPath.Length == 0 || g.Path == subPath || g.Path.EndsWith("/" + subPath, StringComparison.Ordinal)).ToArray();

    /// <summary>Sets an exposed parameter in decibels; false when the mixer exposes no such name.</summary>
    public bool SetFloat(string name, float db)
    {
        if (!_exposed.TryGetValue(name, out var p))
            return false;
        p.Group.VolumeDb = db;
        return true;
    }

    public bool GetFloat(string name, out float db)
    {
        db = 0;
        if (!_exposed.TryGetValue(name, out var p))
            return false;
        db = p.Group.VolumeDb;
        return true;
    }

    /// <summary>Returns an exposed parameter to the value of the asset.</summary>
    public bool ClearFloat(string name)
    {
        if (!_exposed.TryGetValue(name, out var p))
            return false;
        p.Group.VolumeDb = p.Default;
        return true;
    }

    /// <summary>
    /// The mixer of a resource path, read once: like any asset it is one object, so a parameter set
    /// through one load is heard by sources routed through another.
    /// </summary>
    internal static AudioMixer LoadShared(string path, string file)
    {
        lock (Loaded)
        {
            if (!Loaded.TryGetValue(file, out var mixer))
            {
                mixer = Parse(File.ReadAllText(file, System.Text.Encoding.UTF8), path);
                Loaded.Add(file, mixer);
            }

            return mixer;
        }
    }

    public static AudioMixer Parse(string json, string source)
    {
        MixerFile? file;
        try
        {
            file = JsonSerializer.Deserialize<MixerFile>(json, Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Mixer '{source}' is not valid JSON: {e.Message}", e);
        }

        if (file is null || file.Groups.Count == 0)
            throw new InvalidDataException($"Mixer '{source}' has no groups.");
        var mixer = new AudioMixer(string.IsNullOrEmpty(file.Name) ? System.IO.Path.GetFileName(source) : file.Name);
        var byName = new Dictionary<string, AudioMixerGroup>(StringComparer.Ordinal);
        foreach (var g in file.Groups)
        {
            if (string.IsNullOrEmpty(g.Name) || byName.ContainsKey(g.Name))
                throw new InvalidDataException($"Mixer '{source}': group name '{g.Name}' is empty or used twice.");
            AudioMixerGroup? parent = null;
            if (g.Parent is not null && !byName.TryGetValue(g.Parent, out parent))
                throw new InvalidDataException($"Mixer '{source}': group '{g.Name}' names parent '{g.Parent}', which is not listed before it.");
            var group = new AudioMixerGroup(mixer, g.Name, parent, g.Volume);
            byName.Add(g.Name, group);
            mixer._groups.Add(group);
        }

        foreach (var p in file.Exposed)
        {
            if (!byName.TryGetValue(p.Group, out var group))
                throw new InvalidDataException($"Mixer '{source}': parameter '{p.Name}' drives unknown group '{p.Group}'.");
            if (!mixer._exposed.TryAdd(p.Name, (group, group.VolumeDb)))
                throw new InvalidDataException($"Mixer '{source}': parameter '{p.Name}' is exposed twice.");
        }

        return mixer;
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    private sealed class MixerFile
    {
        [JsonPropertyName("name")]
        public string? Name { get; set; }

        [JsonPropertyName("groups")]
        public List<GroupEntry> Groups { get; set; } = [];

        [JsonPropertyName("exposed")]
        public List<ExposedEntry> Exposed { get; set; } = [];
    }

    private sealed class GroupEntry
    {
        [JsonPropertyName("name")]
        public string Name { get; set; } = string.Empty;

        [JsonPropertyName("parent")]
        public string? Parent { get; set; }

        [JsonPropertyName("volume")]
        public float Volume { get; set; }
    }

    private sealed class ExposedEntry
    {
        [JsonPropertyName("name")]
        public string Name { get; set; } = string.Empty;

        [JsonPropertyName("group")]
        public string Group { get; set; } = string.Empty;
    }
}
