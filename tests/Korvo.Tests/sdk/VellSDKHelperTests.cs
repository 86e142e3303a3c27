/*
 * Checks the VellSDKHelper facade on both of its routes, chosen by the current device profile. On
 * a device an operation sends one message to the native side and its callback waits until a named
 * receiver is sent the answer; in the editor nothing is sent, and some operations answer at once
 * from the editor settings or from their own parameters. The constructor writes a known identity
 * and reloads the settings, so editor answers can be compared with fixed values. Tests that don't
 * call Pose rely on the starting profile being the editor.
 */
using Korvo.Engine;
using Korvo.Testing;
using VellSDK;
using VellSDK.Model;

namespace Korvo.Tests.Sdk;

public sealed class VellSDKHelperTests : EngineTest
{
    /// <summary>
    /// Each id repeats a different digit, so a test that finds one in a model can tell which
    /// setting it was copied from.
    /// </summary>
    private const string Identity = """
        {"uid":"111111111111111111","openId":"222222222222222222","nickName":"tester","account":"tester","token":"a.b.c","appId":"333333333333333333"}
        """;

    private readonly RecordingNative _native = RecordingNative.Install();
    /// <summary>
    /// Collects what the callbacks receive. A callback that was given null adds a null entry, which
    /// keeps it apart from a callback that never ran.
    /// </summary>
    private readonly List<object?> _got = [];

    public VellSDKHelperTests()
    {
        // The file has to exist before Reload, which makes the identity the current settings.
        WriteContent("sdk/editor.json", Identity);
        VellEditorSettings.Reload();
    }

    public override void Dispose()
    {
        VellEditorSettings.Reload();
        base.Dispose();
    }

    private static VellSDKHelper Sdk => VellSDKHelper.GetInstance();

    /// <summary>
    /// Takes the first known profile of the platform; First throws if there is none, so a test
    /// can't go on under the wrong platform.
    /// </summary>
    private static void Pose(RuntimePlatform platform) => DeviceProfile.Current = DeviceProfile.Known.First(p => p.Platform == platform);

    /// <summary>
    /// The plain log lines in order, leaving out those that start with "NativeMethod", so that
    /// tests compare only what the facade itself reports.
    /// </summary>
    private string[] Info => [.. Log.OfType(LogType.Log).Where(l => !l.StartsWith("NativeMethod", StringComparison.Ordinal))];

    /// <summary>Operation, its call, the native method it sends on a device and the receiver that answers it.</summary>
    public static TheoryData<string, Action<VellSDKHelper, List<object?>>, string, string> DeviceRoutes => new()
    {
        { "privacy", (s, g) => s.SDKPrivacy(g.Add), "sdkPrivate", "PrivateCallback" },
        { "logout register", (s, g) => s.SDKLogoutRegister(g.Add), "sdkLogoutRegister", "LogoutCallback" },
        { "anti", (s, g) => s.SDKAnti(g.Add), "sdkAnti", "antiCallback" },
        { "tap login", (s, g) => s.SDKLoginTap(g.Add), "sdkLoginTap", "LoginCallback" },
        { "login", (s, g) => s.SDKLogin(g.Add), "sdkLogin", "LoginCallback" },
        { "role info", (s, g) => s.SDKRoleInfo("{}", g.Add), "sdkRoleInfo", "RoleInfoCallback" },
        { "feedback callback", (s, g) => s.SDKFeedbackCallback(g.Add), "sdkFeedbackCallback", "FeedbackCallback" },
        { "products", (s, g) => s.SDKQueryProducts("{}", g.Add), "sdkQueryProducts", "ProductCallback" },
        { "pay", (s, g) => s.SDKPay("{}", g.Add), "sdkPay", "PayCallback" },
        { "delete account", (s, g) => s.SDKDeleteAccount("{}", g.Add), "sdkDeleteAccount", "DeleteAccountCallback" },
        { "ad init", (s, g) => s.SDKADInit("", g.Add), "sdkAdInit", "AdInitCallback" },
        { "ad show", (s, g) => s.SDKADShow("", g.Add), "sdkAdShow", "AdShowCallback" },
        { "permission", (s, g) => s.SDKPermissionCheck("", g.Add), "sdkPermission", "PermissionCheckCallback" },
        { "init", (s, g) => s.SDKInit("{}", g.Add), "sdkInit", "InitCallback" },
        { "word", (s, g) => s.SDKSensitiveWord("{}", g.Add), "sdkSensitiveWord", "SensitiveWordCallback" },
        { "word check", (s, g) => s.SDKSensitiveWordCheck("{}", g.Add), "sdkSensitiveWordCheck", "SensitiveWordCheckCallback" },
        { "language", (s, _) => s.SDKLanguage("{}"), "sdkLanguage", "" },
        { "logout", (s, _) => s.SDKLogout(), "sdkLogout", "" },
        { "feedback", (s, _) => s.SDKFeedback(), "sdkFeedback", "" },
    };

    /// <summary>
    /// One case runs on both platforms in turn, so the recorder and the collected answers are
    /// emptied for each. Otherwise the second pass would see the first one's message and answer.
    /// </summary>
    [Theory]
    [MemberData(nameof(DeviceRoutes))]
    public void On_a_device_the_callback_waits_in_its_slot_for_the_native_answer(string what, Action<VellSDKHelper, List<object?>> call, string method, string receiver)
    {
        foreach (var platform in new[] { RuntimePlatform.Android, RuntimePlatform.IPhone })
        {
            Pose(platform);
            _native.Calls.Clear();
            _got.Clear();
            call(Sdk, _got);

            // Single also proves that the operation sends exactly one message.
            Assert.Contains($"\"callMethod\":\"{method}\"", Assert.Single(_native.Messages));
            Assert.Empty(_got); // nothing until the native side answers
            Assert.DoesNotContain("editor", Info);
            // An empty receiver marks an operation without a callback, so there is no answer to
            // deliver and the loop moves on to the next platform.
            if (receiver.Length == 0)
                continue;
            // Plays the native side's part: the text is the URL-encoded form of {"status":1},
            // addressed to the receiver by name. The callback is checked after one more frame and
            // must have run exactly once.
            NativeMessages.Send("NativeBridge", receiver, "%7B%22status%22%3A1%7D");
            Host.Step();
            Assert.True(_got.Count == 1, $"{what} on {platform}");
        }
    }

    /// <summary>Operation, its call, the log lines it writes in the editor, and the status it answers with (null: no answer).</summary>
    public static TheoryData<string, Action<VellSDKHelper, List<object?>>, string[], int?> EditorAnswers => new()
    {
        { "privacy", (s, g) => s.SDKPrivacy(g.Add), ["editor"], null },
        { "logout register", (s, g) => s.SDKLogoutRegister(g.Add), ["editor"], null },
        { "anti", (s, g) => s.SDKAnti(g.Add), ["editor"], null },
        { "tap login", (s, g) => s.SDKLoginTap(g.Add), ["editor"], null },
        { "role info", (s, g) => s.SDKRoleInfo("{\"roleId\":\"7\"}", g.Add), ["roleInfo = {\"roleId\":\"7\"}", "editor"], null },
        { "feedback callback", (s, g) => s.SDKFeedbackCallback(g.Add), ["feedback-callback", "editor"], null },
        { "products", (s, g) => s.SDKQueryProducts("{}", g.Add), ["editor"], null },
        { "pay", (s, g) => s.SDKPay("{}", g.Add), ["editor"], null },
        { "delete account", (s, g) => s.SDKDeleteAccount("{}", g.Add), ["editor"], null },
        { "ad init", (s, g) => s.SDKADInit("", g.Add), ["editor"], null },
        { "ad show", (s, g) => s.SDKADShow("", g.Add), ["editor"], null },
        { "permission", (s, g) => s.SDKPermissionCheck("", g.Add), ["editor"], 1 },
        { "init", (s, g) => s.SDKInit("{}", g.Add), ["editor"], 1 },
        { "login", (s, g) => s.SDKLogin(g.Add), ["editor"], 1 },
        { "word check", (s, g) => s.SDKSensitiveWordCheck("{}", g.Add), ["editor"], 0 },
        { "language", (s, _) => s.SDKLanguage("{}"), ["editor"], null },
        { "logout", (s, _) => s.SDKLogout(), ["editor"], null },
        { "feedback", (s, _) => s.SDKFeedback(), ["feedback", "editor"], null },
    };

    /// <summary>
    /// The log lines are compared as a whole and in order, so an extra line fails too. A null
    /// status means the callback must not have run at all, which differs from an answer with status
    /// 0, as the word check gives.
    /// </summary>
    [Theory]
    [MemberData(nameof(EditorAnswers))]
    public void In_the_editor_nothing_reaches_the_native_side_and_some_answer_at_once(string what, Action<VellSDKHelper, List<object?>> call, string[] lines, int? status)
    {
        call(Sdk, _got);

        Assert.Empty(_native.Calls);
        Assert.Equal(lines, Info);
        if (status is null)
            Assert.Empty(_got);
        else
            Assert.True(((BaseModel)Assert.Single(_got)!).status == status, what);
    }

    [Fact]
    public void Editor_login_answers_with_the_identity_from_the_settings()
    {
        LoginModel? login = null;
        Sdk.SDKLogin(m => login = m);

        Assert.Equal(("111111111111111111", "222222222222222222", "tester", "a.b.c", 1), (login!.uid, login.openId, login.account, login.token, login.status));
        // Status 1 alone does not make the answer a success here: msg is null and isSuccess stays
        // false.
        Assert.Null(login.msg);
        Assert.False(login.isSuccess);
    }

    /// <summary>
    /// The parameter text is itself read as the answer model, so the word comes back unfiltered.
    /// This operation also logs its parameters after the "editor" line.
    /// </summary>
    [Fact]
    public void Editor_word_filter_answers_with_the_parameters_themselves()
    {
        SensitiveWordModel? word = null;
        Sdk.SDKSensitiveWord("{\"word\":\"你好 笨蛋\"}", m => word = m);
        Assert.Equal("你好 笨蛋", word!.word);
        Assert.Equal(["editor", "{\"word\":\"你好 笨蛋\"}"], Info);

        // Empty parameters still lead to an answer, but with null in place of a model, so the list
        // holds one null entry.
        Sdk.SDKSensitiveWord("", m => _got.Add(m));
        Assert.Equal([null], _got);
        // The text is parsed even when no callback was given, so malformed JSON raises here as
        // well.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => Sdk.SDKSensitiveWord("not json", null));
    }

    /// <summary>
    /// In the editor the word comes back unchanged and its check gives false, while on a device
    /// both results come from the recorder. Only the iPhone route reports free space other than 0.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Editor, "word", false, 0L)]
    [InlineData(RuntimePlatform.Android, "native:word", true, 0L)]
    [InlineData(RuntimePlatform.IPhone, "native:word", true, 104857600L)]
    public void Synchronous_queries_per_platform(RuntimePlatform platform, string filtered, bool check, long freeSpace)
    {
        Pose(platform);
        Assert.Equal(filtered, Sdk.SDKSensitiveWord2("word"));
        Assert.Equal(check, Sdk.SDKSensitiveWordCheck2("word"));
        Assert.Equal(freeSpace, Sdk.DeviceFreeSpace());
        // Unlike the operations with callbacks, these queries don't write the "editor" line.
        Assert.Empty(Info);
    }

    /// <summary>
    /// An empty native text, or the editor, gives channel "Android" with debug on; a JSON text from
    /// the native side replaces both values.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Editor, null, "Android", true)]
    [InlineData(RuntimePlatform.Android, "", "Android", true)]
    [InlineData(RuntimePlatform.IPhone, "", "Android", true)]
    [InlineData(RuntimePlatform.Android, "{\"appId\":\"9\",\"channel\":\"Tap\",\"isDebug\":false}", "Tap", false)]
    public void Channel_info_falls_back_to_the_default_channel(RuntimePlatform platform, string? native, string channel, bool debug)
    {
        Pose(platform);
        _native.Channel = native ?? "";
        var info = Sdk.SDKChannelInfo();

        Assert.Equal((channel, debug), (info.channel, info.isDebug));
        // The app id shows where the answer came from: "9" is in the native text, the row of
        // threes in the editor settings.
        Assert.Equal(native is { Length: > 0 } ? "9" : "333333333333333333", info.appId);
    }

    /// <summary>
    /// Only an empty channel text leads to the default. Text that is present but malformed raises
    /// instead of being replaced silently.
    /// </summary>
    [Fact]
    public void Channel_info_on_a_device_raises_on_a_channel_text_that_does_not_read()
    {
        Pose(RuntimePlatform.Android);
        _native.Channel = "{broken";
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => Sdk.SDKChannelInfo());
    }

    [Fact]
    public void The_shipped_editor_settings_have_the_documented_forms()
    {
        // Moves the root to the repository's content and reloads, so that the shipped file
        // replaces the identity written by the constructor.
        BuildResources.Root = Path.Combine(Repository.Root, "content");
        VellEditorSettings.Reload();
        var s = VellEditorSettings.Current;

        Assert.Matches("^[0-9]{18}$", s.uid);
        Assert.Matches("^[0-9]{18}$", s.openId);
        Assert.NotEqual(s.uid, s.openId);
        Assert.Equal(s.nickName, s.account);
        Assert.Matches("^[0-9]{18}$", s.appId);
        Assert.Equal(248, s.token.Length);
        // The token is three parts joined by dots, each made of letters, digits, underscores or
        // hyphens.
        Assert.Matches("^[A-Za-z0-9_-]+\\.[A-Za-z0-9_-]+\\.[A-Za-z0-9_-]+$", s.token);
        Assert.Empty(Log.OfType(LogType.Error));
    }
}
