using System.Text.RegularExpressions;

namespace VellSDK;

/// <summary>Keeps the SDK's app key out of log lines.</summary>
public static partial class SecretMask
{
    public const string Mask = "******";

    /// <summary>The text with the value of every "appKey" string member replaced by <see cref="Mask"/>.</summary>
    public static string? MaskAppKey(string? text) =>
        text is null || !text.Contains("appKey", StringComparison.Ordinal) ? text : AppKeyMember().Replace(text, "${name}\"" + Mask + "\"");

    // The member name, the colon and the whole value: a string (escapes included, even unterminated) or a bare token.
    [GeneratedRegex("""(?<name>"appKey"\s*:\s*)(?:"(?:[^"\\]|\\.)*"?|[^,}\s]+)""")]
    private static partial Regex AppKeyMember();
}
