using Korvo.Platform;

namespace VellSDK;

/// <summary>Reads an SDK answer into its model: members by field name, unknown members ignored.</summary>
public static class ReplyReader
{
    /// <summary>No model for an absent or empty text; a text that does not fit the model throws.</summary>
    /// <exception cref="System.Text.Json.JsonException">The text is not JSON, or a member has the wrong type.</exception>
    public static T? Read<T>(string? text)
        where T : class => string.IsNullOrEmpty(text) ? null : JsonMapper.ToObject<T>(text);
}
