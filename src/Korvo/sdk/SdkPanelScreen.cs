using Korvo.Engine;
using Korvo.Plume;
using UI.Out;

namespace VellSDK;

/// <summary>
/// The screen of the SDK test scene: a window over the whole root with the nine buttons and the on-screen
/// log of the UI package "SdkPanel". It comes before <see cref="Func"/> on the scene's object, so the
/// buttons exist when the panel wires them.
/// </summary>
public sealed class SdkPanelScreen : Behaviour
{
    /// <summary>The test scene in the build resources (content/sdk/SdkPanel.json).</summary>
    public const string ScenePath = "sdk/SdkPanel";

    public const string PackageName = "SdkPanel";

    private UiWindow? _window;
    private UiRoot? _root;

    /// <summary>The on-screen log; null until the screen is built.</summary>
    public SdkPanelLog? Log { get; private set; }

    public UiComponent? View => _window?.Content;

    protected override void Created()
    {
        foreach (var package in new[] { ConstPkgName.Art_Common, ConstPkgName.Com_Common, PackageName })
            UiPackages.AddFromResources("Plume/" + package);
        var view = UiPackages.Create(PackageName, "SdkPanel");
        view.Child<UiText>("platform")?.SetVariable("platform", DeviceProfile.Current.Platform.ToString()).ApplyVariables();
        Log = new SdkPanelLog(view.Child<UiComponent>("log") ?? throw new UiLibraryException("SDK panel: the package has no log 'log'."));
        _window = new UiWindow { Name = PackageName, Content = view };
        _window.FillRoot();
        _window.Show();
        _root = UiRoot.Inst;
        _root.SizeChanged += _window.FillRoot;
    }

    protected override void Destroyed()
    {
        if (_window is null)
            return;
        _root!.SizeChanged -= _window.FillRoot;
        _window.Dispose();
    }
}
