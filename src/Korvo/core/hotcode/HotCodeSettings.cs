using System.Text.Json;
using Korvo.Engine;

namespace Korvo.Core;

/// <summary>
/// Settings of the hot-code layer, kept out of the code: the build resource "HotCodeSettings"
/// (JSON), overridden field by field by the environment.
/// </summary>
public sealed class HotCodeSettings
{
    /// <summary>Environment variable that overrides <see cref="streamDefaultKey"/>.</summary>
    public const string StreamDefaultKeyVariable = "KORVO_STREAM_DEFAULT_KEY";

    /// <summary>Build resource that holds the settings.</summary>
    public const string ResourcePath = "HotCodeSettings";

    private static HotCodeSettings? _current;

    /// <summary>Key of an encrypted stream opened with a key shorter than 16 characters.</summary>
    public string? streamDefaultKey;

    /// <summary>The settings in force: loaded on first use, replaceable by the host.</summary>
    public static HotCodeSettings Current
    {
        get => _current ??= Load();
        set => _current = value;
    }

    /// <summary>Reads the build resource, then applies the environment.</summary>
    public static HotCodeSettings Load()
    {
        var settings = ReadResource() ?? new HotCodeSettings();
        var fromEnvironment = Environment.GetEnvironmentVariable(StreamDefaultKeyVariable);
        if (!string.IsNullOrEmpty(fromEnvironment))
            settings.streamDefaultKey = fromEnvironment;
        return settings;
    }

    /// <summary>Maps the JSON text of the settings; an unreadable text is a clear error.</summary>
    public static HotCodeSettings Parse(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<HotCodeSettings>(json, JsonOptions) ?? new HotCodeSettings();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{ResourcePath}: not a settings record ({e.Message})", e);
        }
    }

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    private static HotCodeSettings? ReadResource() =>
        BuildResources.Exists(ResourcePath) ? Parse(BuildResources.Load<string>(ResourcePath)!) : null;
}
