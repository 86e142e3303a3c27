using Korvo.Engine;

namespace Korvo.Platform;

/// <summary>The client of a build without an analytics service: one engine log line per event.</summary>
public sealed class LogAnalyticsClient : IAnalyticsClient
{
    public void Track(string eventName, IReadOnlyDictionary<string, object> properties) =>
        EngineLog.Log($"[Analytics] {eventName} {JsonMapper.ToJson(properties)}");
}
