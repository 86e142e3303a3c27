using Korvo.Engine;
using Korvo.Plume;
using Korvo.Testing;
using VellSDK;

namespace Korvo.Tests.Sdk;

/// <summary>
/// A headless world on the real content with the SDK test scene one call away, posing as an Android phone
/// (the native routes of the facade) and sending the demo data below.
/// </summary>
public abstract class SdkPanelTest : EngineTest
{
    public static readonly SdkPanelSettings Demo = new()
    {
        appId = "123456",
        appKey = "K3yK3yK3yK3yK3yK3yK3yK3yK3yK3yK3yK3yK3yK3yK3yK3yK3yK3yK3yK3yK3yK",
        channel = "test_channel",
        roleId = "10001",
        serverId = "10001",
        roleName = "测试",
        serverName = "测试一区",
        roleLevel = "12",
        vipLevel = "2",
        productId = "com.test.gem",
        price = "600",
        currency = "CNY",
    };

    /// <summary>The init parameters of <see cref="Demo"/> as the panel logs them, the app key masked.</summary>
    public const string MaskedInit = """{"appId":"123456","appKey":"******","netType":2,"tapLogin":1,"channel":"test_channel","debug":true,"orientation":0}""";

    private SdkPanelScreen? _screen;

    protected SdkPanelTest()
    {
        BuildResources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        UiPackages.RemoveAll();
        SdkPanelSettings.Current = Demo;
        VellEditorSettings.Reload();
        DeviceProfile.Current = DeviceProfile.Named("android-tall")!;
        SystemComponents.Register();
    }

    protected SdkPanelScreen Screen => _screen ?? throw new InvalidOperationException("the panel is not open");

    /// <summary>The lines of the on-screen log, oldest first.</summary>
    protected string[] ScreenLines => [.. Screen.Log!.Lines];

    /// <summary>Loads the test scene and runs its first frame, in which the panel starts.</summary>
    protected SdkPanelScreen Open()
    {
        Scenes.Load(SdkPanelScreen.ScenePath);
        _screen = SceneObject.Find("SdkPanel")!.GetComponent<SdkPanelScreen>()!;
        Host.Step();
        return _screen;
    }

    /// <summary>Steps frames until the on-screen log holds the line (after the first <paramref name="from"/> lines).</summary>
    protected void WaitForLine(string line, int from = 0) =>
        Assert.True(
            Host.RunUntilWithin(() => ScreenLines.Skip(from).Contains(line), 5000),
            $"no \"{line}\" on screen; it shows:\n{string.Join('\n', ScreenLines.Skip(from))}");

    /// <summary>True when <paramref name="expected"/> appears in <paramref name="lines"/> in this order, other lines between allowed.</summary>
    protected static bool InOrder(IEnumerable<string> lines, IEnumerable<string> expected)
    {
        using var wanted = expected.GetEnumerator();
        var more = wanted.MoveNext();
        foreach (var line in lines)
        {
            if (more && line == wanted.Current)
                more = wanted.MoveNext();
        }

        return !more;
    }

    public override void Dispose()
    {
        SdkPanelSettings.Reload();
        UiPackages.RemoveAll();
        base.Dispose();
    }
}
