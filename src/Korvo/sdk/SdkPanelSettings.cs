namespace VellSDK;

/// <summary>
/// The demo data the SDK test panel sends: the SDK's application id and app key, a role on a server and
/// one store product. Read from the build resource "sdk/panel" (content/sdk/panel.json); the app key is a
/// secret and only ever reaches a log masked.
/// </summary>
public sealed class SdkPanelSettings
{
    public const string ResourcePath = "sdk/panel";

    private static SdkPanelSettings? _current;

    public string appId = "";
    public string appKey = "";
    public string channel = "";
    public string roleId = "";
    public string serverId = "";
    public string roleName = "";
    public string serverName = "";
    public string roleLevel = "";
    public string vipLevel = "";
    public string productId = "";
    public string price = "";
    public string currency = "";

    /// <summary>The settings, read on first use; empty values (and an error line) when the resource is missing or unreadable.</summary>
    public static SdkPanelSettings Current
    {
        get => _current ??= SettingsResource.Read<SdkPanelSettings>(ResourcePath, "SDK panel settings", "the panel sends empty values");
        set => _current = value;
    }

    /// <summary>Forgets what was read; the next use reads the resource again.</summary>
    public static void Reload() => _current = null;
}
