namespace Korvo.Platform;

/// <summary>An analytics client: tracks a named event with its properties.</summary>
public interface IAnalyticsClient
{
    void Track(string eventName, IReadOnlyDictionary<string, object> properties);
}
