using System.Text.Json;
using Korvo.Engine;
using Korvo.Platform;

namespace VellSDK;

/// <summary>Reads the SDK's settings files from the build resources.</summary>
internal static class SettingsResource
{
    /// <summary>
    /// The settings mapped from the resource; empty settings and an error line naming
    /// <paramref name="what"/> and <paramref name="consequence"/> when it is missing or unreadable.
    /// </summary>
    public static T Read<T>(string resourcePath, string what, string consequence)
        where T : new()
    {
        var file = BuildResources.Locate(resourcePath);
        if (file is null)
        {
            EngineLog.Error($"{what} \"{resourcePath}\" are missing from the build resources; {consequence}.");
            return new T();
        }

        try
        {
            return JsonMapper.ToObject<T>(File.ReadAllText(file));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"{what} '{file}' cannot be read ({e.Message}); {consequence}.");
            return new T();
        }
    }
}
