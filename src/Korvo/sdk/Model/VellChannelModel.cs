namespace VellSDK.Model;

/// <summary>Which application and distribution channel the SDK is set up for.</summary>
public class VellChannelModel
{
    public string? appId;
    public string? channel;
    public bool isDebug;
}
