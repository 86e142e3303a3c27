using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korvo.Platform;

/// <summary>
/// Maps JSON text to records with public fields and back. Keys are the field names exactly; absent keys
/// leave the field's default; maps, lists and generic trees (JsonNode) are written too.
/// </summary>
public static class JsonMapper
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Maps the text to a new <typeparamref name="T"/>; throws <see cref="JsonException"/> on text that does not fit.</summary>
    public static T ToObject<T>(string json) =>
        JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException($"JSON text 'null' cannot be mapped to {typeof(T).Name}.");

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);
}
