/*
 * Drives the SDK panel scene and checks the requests its buttons send, the lines it shows on
 * screen and the demo data shipped with it. Most tests call Open, which loads the scene and steps
 * one frame, then empty the recorder, click a button and read the decoded messages through Sent.
 * Emptying comes after Open so that only traffic caused by the click is judged. The base class has
 * already chosen an Android profile and the Demo settings, so a test that needs the editor or the
 * shipped settings replaces them before it opens or reads anything.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Korvo.Engine;
using Korvo.Plume;
using VellSDK;
using Korvo.Testing;

namespace Korvo.Tests.Sdk;

/// <summary>What the panel's buttons send, its wiring, and the editor route; the native side only records.</summary>
public sealed partial class SdkPanelRequestTests : SdkPanelTest
{
    /// <summary>
    /// A field initialiser runs before the base constructor body in C#, so the recorder is
    /// installed before the base class registers its components.
    /// </summary>
    private readonly RecordingNative _native = RecordingNative.Install();

    /// <summary>The messages sent so far, as (callMethod, decoded callParams, callbackMethod).</summary>
    private IEnumerable<(string Method, string Params, string Receiver)> Sent => _native.Messages.Select(m =>
    {
        // callParams travels URL-encoded inside the JSON message and is decoded here, so
        // expectations can be written as plain JSON. The query is lazy: each enumeration parses
        // whatever the recorder holds at that moment.
        var json = JsonNode.Parse(m)!;
        return (json["callMethod"]!.GetValue<string>(), VellSDKUtil.urlDecode(json["callParams"]!.GetValue<string>())!, json["callbackMethod"]!.GetValue<string>());
    });

    /// <summary>Button, and the native method, parameter text and receiver of its request.</summary>
    public static TheoryData<string, string, string, string> Requests => new()
    {
        { "PrivacyBtn", "sdkPrivate", "", "PrivateCallback" },
        { "InitBtn", "sdkInit", """{"appId":"123456","appKey":"K3yK3yK3yK3yK3yK3yK3yK3yK3yK3yK3yK3yK3yK3yK3yK3yK3yK3yK3yK3yK3yK","netType":2,"tapLogin":1,"channel":"test_channel","debug":true,"orientation":0}""", "InitCallback" },
        { "LoginBtn", "sdkLogin", "", "LoginCallback" },
        { "LoginTapBtn", "sdkLoginTap", "", "LoginCallback" },
        { "LogoutBtn", "sdkLogout", "", "" },
        { "RoleInfoBtn", "sdkRoleInfo", """{"roleId":"10001","serverId":"10001","roleName":"测试","roleLevel":"12","serverName":"测试一区","vipLevel":"2"}""", "RoleInfoCallback" },
        { "QueryBtn", "sdkQueryProducts", """{"products":["com.test.gem"]}""", "ProductCallback" },
        { "PayBtn", "sdkPay", """{"roleId":"10001","serverId":"10001","gameOrderId":"<order>","productId":"com.test.gem","serverName":"测试一区","roleName":"测试","roleLevel":"12","vipLevel":"2","price":"600","currency":"CNY"}""", "PayCallback" },
        { "AdShowBtn", "sdkAdShow", "", "AdShowCallback" },
    };

    /// <summary>
    /// Compares the first message only, because one click may send several: InitBtn sends sdkInit
    /// followed by two registrations, which have their own test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_button_sends_its_request_with_the_demo_data(string button, string method, string callParams, string receiver)
    {
        Open();
        _native.Calls.Clear();

        Host.Click(button);

        var (sentMethod, sentParams, sentReceiver) = Sent.First();
        Assert.Equal((method, receiver), (sentMethod, sentReceiver));
        // The order id depends on the clock, so its value is swapped for the fixed text in the
        // table. An id of another form is left as it is and fails the comparison.
        Assert.Equal(callParams, OrderId().Replace(sentParams, "\"gameOrderId\":\"<order>\""));
    }

    /// <summary>
    /// Pins the order of the three requests and the masking: the key must be in the native
    /// parameters, while the screen shows the init line with asterisks in its place.
    /// </summary>
    [Fact]
    public void Init_sends_its_three_requests_and_the_app_key_reaches_only_the_native_side()
    {
        Open();
        _native.Calls.Clear();

        Host.Click("InitBtn");

        Assert.Equal(["sdkInit", "sdkLogoutRegister", "sdkAnti"], Sent.Select(s => s.Method));
        Assert.Contains(Demo.appKey, Sent.First().Params);
        // Both the plain and the URL-encoded spelling are searched for, since a logged native
        // message would carry the encoded one.
        Assert.DoesNotContain(Log.Texts.Concat(ScreenLines), l => l.Contains(Demo.appKey, StringComparison.Ordinal) || l.Contains(VellSDKUtil.urlEncode(Demo.appKey)!, StringComparison.Ordinal));
        Assert.Contains(MaskedInit, ScreenLines);
    }

    [Fact]
    public void The_demo_order_id_is_the_prefix_and_the_seconds_since_1970()
    {
        var id = Func.CPGameOrder();

        Assert.StartsWith("20231122_CP_OrderId_tms_", id, StringComparison.Ordinal);
        // The seconds may have a fractional part, so they are read as a floating-point number,
        // with the invariant culture so that the machine's locale can't change the decimal sign.
        // The range below allows five seconds either way for a slow run.
        var seconds = double.Parse(id["20231122_CP_OrderId_tms_".Length..], NumberStyles.Float, CultureInfo.InvariantCulture);
        Assert.InRange(seconds, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 5, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 5);
    }

    [Fact]
    public void In_the_editor_privacy_gets_no_answer_and_init_answers_at_once()
    {
        // Must come before Open: the base constructor picked an Android profile, under which the
        // requests would go to the native side.
        DeviceProfile.Current = DeviceProfile.Known[0];
        Open();
        // Ten extra frames give a late answer time to appear; the log must still hold its single
        // line.
        Host.RunFrames(10);
        Assert.Equal(["1"], ScreenLines);

        Host.Click("InitBtn");

        // The test steps no frame between the click and this check, so the init answer has to
        // arrive within the click itself.
        Assert.Equal(["1", "2", MaskedInit, "tovin", "SDKInit -> status = 1"], ScreenLines);
        Assert.Empty(_native.Calls);
    }

    /// <summary>
    /// Builds the panel by hand instead of calling Open, because the button has to be gone before
    /// Func wires the panel in the stepped frame.
    /// </summary>
    [Fact]
    public void A_missing_button_ends_the_wiring_there_with_an_error()
    {
        var panel = new SceneObject("SdkPanel");
        var screen = panel.AddComponent<SdkPanelScreen>();
        screen.View!.Child("LoginTapBtn")!.Dispose();
        panel.AddComponent<Func>();
        Host.Step();
        _native.Calls.Clear();

        // LoginBtn is wired before the missing button and LogoutBtn after it, so the first still
        // sends its request and the second does nothing.
        Host.Click("LoginBtn");
        Host.Click("LogoutBtn");

        Assert.Equal(["sdkLogin"], Sent.Select(s => s.Method));
        var error = Assert.Single(Log.OfType(LogType.Error));
        Assert.Equal("SDK panel: there is no button \"LoginTapBtn\"; it and the buttons after it have no action.", error);
        // Reads the log from the local screen, as ScreenLines throws when Open was not called.
        Assert.Contains(error, screen.Log!.Lines);
    }

    [Fact]
    public void The_shipped_demo_data_has_the_documented_forms()
    {
        // The root is moved to the repository's content before Reload, so the checks run on the
        // shipped values and not on the Demo object the base constructor put in Current.
        BuildResources.Root = Path.Combine(Repository.Root, "content");
        SdkPanelSettings.Reload();
        var s = SdkPanelSettings.Current;

        Assert.Matches("^[0-9]{6}$", s.appId);
        Assert.Matches("^[A-Za-z0-9]{64}$", s.appKey);
        Assert.NotEmpty(s.channel);
        Assert.Matches("^[0-9]{5}$", s.roleId);
        Assert.Equal(s.roleId, s.serverId);
        Assert.Matches("^\\p{IsCJKUnifiedIdeographs}{2}$", s.roleName);
        Assert.Matches("^\\p{IsCJKUnifiedIdeographs}{4}$", s.serverName);
        Assert.Matches("^[0-9]{2}$", s.roleLevel);
        Assert.Matches("^[0-9]$", s.vipLevel);
        Assert.NotEmpty(s.productId);
        Assert.Matches("^[0-9]{3}$", s.price);
        Assert.Equal("CNY", s.currency);
        Assert.Empty(Log.OfType(LogType.Error));
    }

    /// <summary>
    /// Matches the property name together with its value, with an optional fraction after the
    /// seconds, so both 1700000000 and 1700000000.25 are accepted.
    /// </summary>
    [GeneratedRegex("\"gameOrderId\":\"20231122_CP_OrderId_tms_[0-9]+(\\.[0-9]+)?\"")]
    private static partial Regex OrderId();
}
