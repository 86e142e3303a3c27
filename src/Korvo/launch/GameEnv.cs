/// <summary>The build's environment, read from the resource "config".</summary>
public class GameEnv
{
    public string? gateUrl;
    public string[]? areaUrls;
    public string? areaUrl;
    public string? hotResUrl;
    public int platform;
    public int version;
    public int buildNo;
    public int areaId;
    public int hotDebug;
    public int[]? logs;
    public string[]? dataLoggers;

    /// <summary>Play the cached version when the server gives no version or manifest the update can use (it cannot be reached, or the trust checks refuse what it offers) and every bundle of it checks out.</summary>
    public bool offlinePlay;

    /// <summary>The language of the player's texts, "zh" or "en"; missing or empty: the device's language.</summary>
    public string? language;
}
