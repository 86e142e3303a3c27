/*
 * Checks what the bridge sends towards the native side, with a recorder registered in place of the
 * native SDK class. A request on the bridge becomes a NativeMethod, which url-encodes its
 * parameters, logs itself and yields the JSON text that the recorder keeps. The tests compare that
 * text character by character, check that the app key is masked in the log only, and cover the
 * synchronous queries and how the bridge object is found or created.
 */
using Korvo.Engine;
using Korvo.Testing;
using VellSDK;

namespace Korvo.Tests.Sdk;

public sealed class BridgeMessageTests : EngineTest
{
    /// <summary>
    /// A field initializer runs before the base class constructor, so the recorder is registered
    /// before EngineTest sets itself up.
    /// </summary>
    private readonly RecordingNative _native = RecordingNative.Install();

    /// <summary>
    /// Builds the expected text with fixed member order and no spaces. The parameters are inserted
    /// as given, so callers pass them already url-encoded.
    /// </summary>
    private static string Message(string method, string callParams, string receiver) =>
        $"{{\"callMethod\":\"{method}\",\"callParams\":\"{callParams}\",\"callbackMethod\":\"{receiver}\"}}";

    public static TheoryData<string, Action<NativeBridge>, string> Requests => new()
    {
        { "privacy", b => b.SDKPrivacy(), Message("sdkPrivate", "", "PrivateCallback") },
        { "language", b => b.SDKSetLanguage("{\"lang\":\"zh\"}"), Message("sdkLanguage", "%7B%22lang%22%3A%22zh%22%7D", "") },
        { "init", b => b.SDKInit("{}"), Message("sdkInit", "%7B%7D", "InitCallback") },
        { "logout register", b => b.SDKLogoutRegister(), Message("sdkLogoutRegister", "", "LogoutCallback") },
        { "anti", b => b.SDKAnti(), Message("sdkAnti", "", "antiCallback") },
        { "login", b => b.SDKLogin(), """{"callMethod":"sdkLogin","callParams":"","callbackMethod":"LoginCallback"}""" },
        { "tap login", b => b.SDKLoginTap(), Message("sdkLoginTap", "", "LoginCallback") },
        { "logout", b => b.SDKLogout(), """{"callMethod":"sdkLogout","callParams":"","callbackMethod":""}""" },
        { "feedback callback", b => b.SDKFeedbackCallback(), Message("sdkFeedbackCallback", "", "FeedbackCallback") },
        { "feedback", b => b.SDKFeedback(), Message("sdkFeedback", "", "") },
        { "role info", b => b.SDKRoleInfo("{\"roleId\":\"1\"}"), Message("sdkRoleInfo", "%7B%22roleId%22%3A%221%22%7D", "RoleInfoCallback") },
        { "products", b => b.SDKQueryProducts("{}"), Message("sdkQueryProducts", "%7B%7D", "ProductCallback") },
        { "pay", b => b.SDKPay("{}"), Message("sdkPay", "%7B%7D", "PayCallback") },
        { "delete account", b => b.SDKDeleteAccount("{}"), Message("sdkDeleteAccount", "%7B%7D", "DeleteAccountCallback") },
        { "ad init", b => b.SDKADInit(""), Message("sdkAdInit", "", "AdInitCallback") },
        { "ad show", b => b.SDKADShow(""), Message("sdkAdShow", "", "AdShowCallback") },
        { "word", b => b.SDKSensitiveWord("{}"), Message("sdkSensitiveWord", "%7B%7D", "SensitiveWordCallback") },
        { "word check", b => b.SDKSensitiveWordCheck("{}"), Message("sdkSensitiveWordCheck", "%7B%7D", "SensitiveWordCheckCallback") },
        { "device info", b => b.DeviceInfo(), Message("getFreeSpace", "", "DeviceInfoCallback") },
        { "permission", b => b.SDKPermissionCheck(""), Message("sdkPermission", "", "PermissionCheckCallback") },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_sends_exactly_its_message_text(string what, Action<NativeBridge> request, string message)
    {
        request(NativeBridge.GetInstance());
        // Comparing the whole sequence also fails when a request sends a second message.
        Assert.True(_native.Messages.SequenceEqual([message]), what);
    }

    /// <summary>
    /// Null and empty parameters must give the same text, never a JSON null. The second assertion
    /// leaves the receiver out, which must also become an empty text.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Absent_and_empty_parameters_both_travel_as_an_empty_text(string? callParams)
    {
        Assert.Equal(Message("sdkInit", "", "InitCallback"), new NativeMethod("sdkInit", callParams, "InitCallback").ToJsonString());
        Assert.Equal(Message("sdkLogout", "", ""), new NativeMethod("sdkLogout", callParams).ToJsonString());
    }

    [Fact]
    public void The_message_is_logged_with_plain_and_encoded_parameters()
    {
        // Called for its log line; the returned text is not needed. Non-ASCII characters are
        // encoded as their UTF-8 bytes, so 阿 becomes %E9%98%BF.
        new NativeMethod("sdkRoleInfo", "{\"roleName\":\"阿飞\"}", "RoleInfoCallback").ToJsonString();

        Assert.Equal(
            ["NativeMethod -> callParams : {\"roleName\":\"阿飞\"} , json : " + Message("sdkRoleInfo", "%7B%22roleName%22%3A%22%E9%98%BF%E9%A3%9E%22%7D", "RoleInfoCallback")],
            Log.Texts);
    }

    /// <summary>
    /// The cases cover a key followed by other members, spaces around the colon, an escaped quote
    /// inside the key and a key whose closing quote is missing. Masking has to work on text that is
    /// not valid JSON too.
    /// </summary>
    [Theory]
    [InlineData("""{"appId":"123456","appKey":"k3yK3yK3ySecret99","debug":true}""")]
    [InlineData("""{"appId":"123456", "appKey" : "k3yK3yK3ySecret99"}""")]
    [InlineData("""{"appKey":"k3yK3yK3y\"Secret99"}""")]
    [InlineData("""{"appKey":"k3yK3yK3ySecret99""")] // unterminated
    public void The_app_key_never_reaches_the_log_but_does_reach_the_native_side(string callParams)
    {
        NativeBridge.GetInstance().SDKInit(callParams);

        var line = Assert.Single(Log.Texts);
        Assert.DoesNotContain("k3yK3yK3y", line);
        // The tail is checked separately because a mask that ends at the escaped quote would hide
        // the first half and leave this one. Both halves are plain letters and digits, which
        // url-encoding leaves alone, so the checks cover the plain and the encoded part of the
        // line.
        Assert.DoesNotContain("Secret99", line);
        Assert.Contains("\"appKey\"", line);
        Assert.Contains(SecretMask.Mask, line);
        Assert.Contains(VellSDKUtil.urlEncode(callParams)!, Assert.Single(_native.Messages));
    }

    /// <summary>
    /// Three queries go to the native class and return what the recorder answers. Free space is a
    /// fixed 104857600 (100 × 1024 × 1024), and its absence from the recorded calls shows that the
    /// native class is not asked.
    /// </summary>
    [Fact]
    public void Synchronous_queries_call_the_native_class_and_free_space_does_not()
    {
        _native.Channel = "{\"channel\":\"Tap\"}";
        var bridge = NativeBridge.GetInstance();

        Assert.Equal("{\"channel\":\"Tap\"}", bridge.TovinCallNative_Channel());
        Assert.Equal("native:笨蛋", bridge.TovinCallNative_Sensitive("笨蛋"));
        Assert.True(bridge.TovinCallNative_SensitiveCheck("x"));
        Assert.Equal(104857600, bridge.TovinCallNative_DeviceFreeSpace());
        Assert.Equal(["channel", "sensitiveWord", "sensitiveWordCheck"], _native.Calls.Select(c => c.Method));
    }

    [Fact]
    public void Get_instance_creates_a_kept_bridge_object_once()
    {
        var bridge = NativeBridge.GetInstance();
        Assert.Same(bridge, NativeBridge.GetInstance());
        Assert.Equal("NativeBridge", bridge.Owner.Name);
        Assert.True(bridge.Owner.IsKept);
    }

    /// <summary>
    /// An object that already bears the name is used as the bridge's owner, and its kept flag is
    /// left as it was; only an object that the bridge creates itself is marked as kept.
    /// </summary>
    [Fact]
    public void Get_instance_adopts_an_existing_object_without_keeping_it()
    {
        var existing = new SceneObject("NativeBridge");
        var bridge = NativeBridge.GetInstance();

        Assert.Same(existing, bridge.Owner);
        Assert.False(existing.IsKept);
        Assert.Same(bridge, NativeBridge.GetInstance());
    }
}
