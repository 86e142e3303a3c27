using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korvo.Publishing.Building;

/// <summary>
/// The pipeline's settings for the hot-update code: the key that encrypts the module image and the
/// assemblies whose metadata images go beside it. Read from a JSON file; the environment may supply
/// the key instead, so it need not sit in a file on a build machine. The key never reaches a message.
/// </summary>
public sealed partial class CodeSettings
{
    /// <summary>Environment variable that overrides the file's key.</summary>
    public const string KeyVariable = "KORVO_PACK_CODE_KEY";

    public static readonly IReadOnlyList<string> DefaultMetadataAssemblies = ["mscorlib", "System", "System.Core", "System.Xml", "System.Xml.Linq"];

    public CodeSettings(string key, IReadOnlyList<string>? metadataAssemblies = null)
    {
        // The client replaces a key of fewer than 16 characters by its default key, and the cipher
        // takes only 16, 24 or 32 bytes: anything else would ship an image no client opens.
        if (key.Length < 16 || Encoding.UTF8.GetByteCount(key) is not (16 or 24 or 32))
            throw new PackException("the code key must have at least 16 characters and encode to 16, 24 or 32 UTF-8 bytes");
        Key = key;
        MetadataAssemblies = metadataAssemblies ?? DefaultMetadataAssemblies;
        foreach (string name in MetadataAssemblies)
        {
            if (string.IsNullOrWhiteSpace(name) || name.IndexOfAny(['/', '\\']) >= 0 || name is "." or "..")
                throw new PackException($"metadata assembly name '{name}' cannot be used");
        }
    }

    public string Key { get; }

    public IReadOnlyList<string> MetadataAssemblies { get; }

    public static CodeSettings Load(string file)
    {
        if (!File.Exists(file)) throw new PackException($"code settings '{file}' do not exist");
        FileRecord record;
        try
        {
            record = JsonSerializer.Deserialize(File.ReadAllBytes(file), RecordJson.Default.FileRecord) ?? new FileRecord();
        }
        catch (JsonException e)
        {
            throw new PackException($"code settings '{file}' are not a settings record: {e.Message}");
        }
        string? key = Environment.GetEnvironmentVariable(KeyVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment : record.Key;
        if (key == null) throw new PackException($"code settings '{file}' give no key, and {KeyVariable} is not set");
        return new CodeSettings(key, record.MetadataAssemblies);
    }

    // Generated at build time: the published tool is compiled ahead of time, without reflection over the record.
    [JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
    [JsonSerializable(typeof(FileRecord))]
    private sealed partial class RecordJson : JsonSerializerContext;

    private sealed class FileRecord
    {
        [JsonPropertyName("key")]
        public string? Key { get; init; }

        [JsonPropertyName("metadataAssemblies")]
        public string[]? MetadataAssemblies { get; init; }
    }
}
