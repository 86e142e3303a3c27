using Korvo.Engine;

namespace Korvo.Platform;

/// <summary>
/// Where the system reports analytics events. A build installs its client; without one, events go to
/// the engine log. A failing client costs its event, never the caller's work.
/// </summary>
public static class Analytics
{
    private static IAnalyticsClient _client = new LogAnalyticsClient();

    public static IAnalyticsClient Client
    {
        get => _client;
        set => _client = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Track(string eventName, IReadOnlyDictionary<string, object> properties)
    {
        try
        {
            _client.Track(eventName, properties);
        }
        catch (Exception e)
        {
            EngineLog.Warning($"Analytics event \"{eventName}\" was not tracked: {e.Message}");
        }
    }
}
