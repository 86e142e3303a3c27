/*
 * Reads scene and template JSON, refusing unknown members and turning parse faults into a
 * SceneFormatException, and holds the separate options for component field values.
 */
using System.Text.Json;

namespace Korvo.Engine;

internal static class SceneJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>
    /// Applied to already parsed elements; unlike Options, it ignores unknown members.
    /// </summary>
    public static readonly JsonSerializerOptions FieldValues = new() { IncludeFields = true };

    /// <summary>Reads a scene or template file; any fault is an error that names the file.</summary>
    public static T Read<T>(string json, string source, string what)
        where T : class
    {
        try
        {
            // The JSON literal null deserializes to null and counts as empty; blank text throws
            // JsonException instead.
            return JsonSerializer.Deserialize<T>(json, Options) ?? throw new SceneFormatException(source, $"empty {what} file");
        }
        catch (JsonException e)
        {
            throw new SceneFormatException(source, $"not a valid {what} ({e.Message})", e);
        }
    }
}
