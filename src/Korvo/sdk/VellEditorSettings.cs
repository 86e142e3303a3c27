namespace VellSDK;

/// <summary>
/// What the facade answers with where there is no native SDK: the editor's login identity and the
/// application id of the default channel. Read from the build resource "sdk/editor" (content/sdk/editor.json).
/// </summary>
public sealed class VellEditorSettings
{
    public const string ResourcePath = "sdk/editor";

    private static VellEditorSettings? _current;

    public string uid = "";
    public string openId = "";
    public string nickName = "";
    public string account = "";
    public string token = "";
    public string appId = "";

    /// <summary>The settings, read on first use; empty values (and an error line) when the resource is missing or unreadable.</summary>
    public static VellEditorSettings Current
    {
        get => _current ??= Load();
        set => _current = value;
    }

    /// <summary>Forgets what was read; the next use reads the resource again.</summary>
    public static void Reload() => _current = null;

    private static VellEditorSettings Load() =>
        SettingsResource.Read<VellEditorSettings>(ResourcePath, "SDK editor settings", "editor answers carry empty values");
}
