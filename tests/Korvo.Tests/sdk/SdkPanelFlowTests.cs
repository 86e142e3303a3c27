using System.Text.Json.Nodes;
using Korvo.Engine;
using Korvo.Platform;
using VellSDK;

namespace Korvo.Tests.Sdk;

/// <summary>The panel against the stand-in native SDK: its steps follow the stand-in's scenario, and every answer shows on screen.</summary>
public sealed class SdkPanelFlowTests : SdkPanelTest
{
    // Quick answers; each test changes the methods it is about.
    private const string Scenario = """
        {
          "delayMs": 5,
          "methods": {
            "sdkPrivate": { "replies": [ { "status": 1, "msg": "已同意" } ] },
            "sdkInit": { "replies": [ { "status": 1, "msg": "初始化成功" } ] },
            "sdkLogoutRegister": {},
            "sdkAnti": { "replies": [ { "status": 1, "msg": "防沉迷" } ] },
            "sdkLogin": { "replies": [ { "status": 3, "msg": "请重试" }, { "status": 1, "uid": "u-1", "account": "acc-1", "openId": "open-1" } ] },
            "sdkLoginTap": { "replies": [ { "status": 3 } ] },
            "sdkLogout": { "answerTo": "LogoutCallback", "replies": [ { "status": 1, "msg": "已登出" } ] },
            "sdkRoleInfo": { "replies": [ { "status": 1, "msg": "已上报" } ] },
            "sdkQueryProducts": { "replies": [ { "status": 1, "productList": [
              { "productId": "gem60", "title": "60 钻石" }, { "productId": "gem300", "title": "300 钻石" } ] } ] },
            "sdkPay": { "echo": ["productId", "gameOrderId"], "replies": [ { "status": 1, "msg": "支付成功" } ] },
            "sdkAdShow": { "replies": [ { "status": 1, "msg": "播放完成" } ] }
          }
        }
        """;

    private const string InitDone = "SDKInit -> status = 1, msg = 初始化成功";
    private const string AntiDone = "SDKAnti -> status = 1, msg = 防沉迷";

    /// <summary>
    /// Null until a test installs its scenario, since each test picks its own.
    /// </summary>
    private VellStandIn? _standIn;

    public override void Dispose()
    {
        _standIn?.Dispose();
        base.Dispose();
    }

    /// <summary>Installs the stand-in on the scenario above with some methods replaced.</summary>
    private void Follow(params (string Method, string Entry)[] changes)
    {
        // Parses the scenario afresh for each call, so changes do not leak between tests. A change
        // replaces the method's whole entry, including its delay, echo and answerTo, or adds the
        // entry if there is none.
        var scenario = JsonNode.Parse(Scenario)!.AsObject();
        foreach (var (method, entry) in changes)
            scenario["methods"]![method] = JsonNode.Parse(entry);
        _standIn = VellStandIn.Install(WriteContent("sdk/test-scenario.json", scenario.ToJsonString()));
    }

    /// <summary>Opens the panel and waits until the start-up steps (privacy, init, anti notice) are answered.</summary>
    private void OpenAndSettle()
    {
        // Both answers are awaited because either could otherwise arrive after a test has counted
        // its lines and be taken for a result of its button.
        Open();
        WaitForLine(InitDone);
        WaitForLine(AntiDone);
    }

    /// <summary>
    /// Recovers the names of the requested methods, in the order sent, from the log. The JSON
    /// starts after the separator " , json : ", which is 10 characters long, hence the + 10.
    /// </summary>
    private IEnumerable<string> NativeCalls => Log.Texts
        .Where(l => l.StartsWith("NativeMethod -> ", StringComparison.Ordinal))
        .Select(l => JsonNode.Parse(l[(l.IndexOf(" , json : ", StringComparison.Ordinal) + 10)..])!["callMethod"]!.GetValue<string>());

    /// <summary>
    /// A consent of 1 starts init, and the steps after it follow without a press. The final check
    /// makes sure that login, whose step prints "3", does not start by itself.
    /// </summary>
    [Fact]
    public void Starting_asks_for_privacy_and_consent_leads_to_init_logout_registration_and_anti_in_that_order()
    {
        Follow();
        OpenAndSettle();

        Assert.Equal(["sdkPrivate", "sdkInit", "sdkLogoutRegister", "sdkAnti"], NativeCalls);
        Assert.True(InOrder(ScreenLines, ["1", "SDKPrivacy -> status = 1, msg = 已同意", "2", "tovin", InitDone]), string.Join('\n', ScreenLines));
        Assert.True(InOrder(ScreenLines, ["tovin", "VellSDK.Model.BaseModel", AntiDone]));
        Assert.DoesNotContain("3", ScreenLines);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_privacy_answer_other_than_1_leads_nowhere(int status)
    {
        // With two dollar signs only {{status}} is filled in, and the single braces stay JSON. The
        // reply has no msg, so the expected line ends after the status.
        Follow(("sdkPrivate", $$"""{ "replies": [ { "status": {{status}} } ] }"""));
        Open();
        WaitForLine($"SDKPrivacy -> status = {status}");
        // Leaves 30 frames in which a wrongly started next step could show up; without them the
        // test could pass too early.
        Host.RunFrames(30);

        Assert.Equal(["1", $"SDKPrivacy -> status = {status}"], ScreenLines);
        Assert.Equal(["sdkPrivate"], NativeCalls);
    }

    /// <summary>
    /// The scenario answers 3 and then 1, so one press gives two sdkLogin requests. The lines are
    /// compared in full rather than by InOrder, so any extra step after the successful answer fails
    /// the test.
    /// </summary>
    [Fact]
    public void A_login_answered_3_logs_in_again_and_the_answer_1_shows_the_identity_and_nothing_more()
    {
        Follow();
        OpenAndSettle();
        var before = ScreenLines.Length;

        Host.Click("LoginBtn");
        WaitForLine("open-1", before);
        Host.RunFrames(30);

        Assert.Equal(
            [
                "3", "tovin", "VellSDK.Model.LoginModel", "SDKLogin -> status = 3, msg = 请重试",
                "3", "tovin", "VellSDK.Model.LoginModel", "SDKLogin -> status = 1", "u-1", "acc-1", "open-1",
            ],
            ScreenLines.Skip(before));
        Assert.Equal(2, NativeCalls.Count(c => c == "sdkLogin"));
    }

    [Fact]
    public void A_tap_login_answered_3_falls_back_to_the_regular_login()
    {
        // The usual entry would answer 3 first and cause a second sdkLogin. Answering 1 at once
        // leaves exactly one tap login and one regular login to count.
        Follow(("sdkLogin", """{ "replies": [ { "status": 1, "uid": "u-1", "account": "acc-1", "openId": "open-1" } ] }"""));
        OpenAndSettle();
        var before = ScreenLines.Length;

        Host.Click("LoginTapBtn");
        WaitForLine("open-1", before);

        Assert.True(InOrder(ScreenLines.Skip(before), ["4", "SDKLoginTap -> status = 3", "3", "SDKLogin -> status = 1", "u-1"]));
        Assert.Equal((1, 1), (NativeCalls.Count(c => c == "sdkLoginTap"), NativeCalls.Count(c => c == "sdkLogin")));
    }

    /// <summary>Button, and the lines its press puts on screen (others may come between).</summary>
    public static TheoryData<string, string[]> Buttons => new()
    {
        { "PrivacyBtn", ["1", "SDKPrivacy -> status = 1, msg = 已同意", "2", "tovin", InitDone] },
        { "InitBtn", ["2", MaskedInit, "tovin", InitDone] },
        { "LoginBtn", ["3", "SDKLogin -> status = 3, msg = 请重试", "3", "SDKLogin -> status = 1", "u-1", "acc-1", "open-1"] },
        { "LoginTapBtn", ["4", "tovin", "VellSDK.Model.LoginModel", "SDKLoginTap -> status = 3", "3"] },
        { "LogoutBtn", ["5", "tovin", "VellSDK.Model.BaseModel", "SDKLogoutRegister -> status = 1, msg = 已登出", "3"] },
        { "RoleInfoBtn", ["6", "tovin", "VellSDK.Model.BaseModel", "SDKRoleInfo -> status = 1, msg = 已上报"] },
        { "QueryBtn", ["7", "tovin", "VellSDK.Model.ProductResultModel", "SDKQueryProducts -> status = 1", "productId = gem60", "title = 60 钻石", "productId = gem300", "title = 300 钻石"] },
        { "PayBtn", ["8", "tovin", "VellSDK.Model.PayModel", "SDKPay -> status = 1, msg = 支付成功"] },
        { "AdShowBtn", ["9", "SDKADShow -> status = 1, msg = 播放完成", "result.status = 1"] },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_button_puts_its_answer_on_screen_and_in_the_log_file(string button, string[] expected)
    {
        Follow();
        OpenAndSettle();
        var before = ScreenLines.Length;

        Host.Click(button);
        // Waits for the last expected line, so a row must end with a line that appears only when
        // the others have been shown. The search starts at before, because start-up has already
        // printed some of the same texts.
        WaitForLine(expected[^1], before);
        Host.Step();

        var shown = ScreenLines.Skip(before).ToArray();
        Assert.True(InOrder(shown, expected), $"{button} shows:\n{string.Join('\n', shown)}");
        // Compares the whole screen, start-up included, with the log: what the panel shows must
        // also be in the log, in the same order, though the log may hold more.
        Assert.True(InOrder(Log.Texts, ScreenLines), "the screen shows lines the log does not have, or in another order");
        Assert.Empty(Log.OfType(LogType.Error));

        // The newest line is drawn inside the log's view.
        var view = Host.Display.FindTarget("log")!.Value;
        // The same text can be on screen more than once, such as the init answer after start-up
        // and again after InitBtn. Last picks the newest of them.
        var drawn = Host.Display.Items.ToArray().Last(c => c.Kind == DrawKind.Text && c.Text == expected[^1]);
        Assert.True(drawn.Rect.Y >= view.Y && drawn.Rect.Bottom <= view.Bottom + 1, $"\"{expected[^1]}\" is drawn at {drawn.Rect}, outside the log at {view}");
    }

    [Fact]
    public void An_answer_without_a_model_is_an_error_on_screen_and_nothing_follows()
    {
        Follow(("sdkLogin", "{}"));
        OpenAndSettle();
        var before = ScreenLines.Length;
        Host.Click("LoginBtn");

        NativeMessages.Send("NativeBridge", "LoginCallback", "");
        Host.RunFrames(5);

        const string Error = "SDK panel: the answer to SDKLogin has no model (an empty reply).";
        // Only the step number and the error may appear. A retry would print a second "3", as it
        // does after status 3.
        Assert.Equal(["3", Error], ScreenLines.Skip(before));
        Assert.Equal([Error], Log.OfType(LogType.Error));
    }

    [Fact]
    public void The_shipped_scenario_consents_inits_and_logs_in_on_the_second_try()
    {
        // Takes the shipped scenario, so its delays and texts apply here. Changing the login
        // replies in that content breaks this test.
        _standIn = VellStandIn.Install();
        Open();
        WaitForLine("SDKInit -> status = 1, msg = 初始化成功");
        // Only the init answer has been awaited, so anti lines may still come after this count.
        // InOrder allows other lines in between.
        var before = ScreenLines.Length;

        Host.Click("LoginBtn");
        WaitForLine("202311220000009386", before);

        var login = ScreenLines.Skip(before).ToArray();
        Assert.True(
            InOrder(login, ["3", "SDKLogin -> status = 3, msg = 登录未完成，请重试", "3", "SDKLogin -> status = 1, msg = 登录成功", "202311220000000417", "demo_player", "202311220000009386"]),
            string.Join('\n', login));
    }
}
