using Korvo.Engine;
using Korvo.Platform;
using Korvo.Testing;
using Microsoft.Extensions.Time.Testing;
using VellSDK;
using VellSDK.Model;

namespace Korvo.Tests.Sdk;

public sealed class VellStandInTests : EngineTest
{
    /// <summary>
    /// The entries differ on purpose. sdkPay overrides the general 20 ms delay with 300;
    /// sdkLogoutRegister is known but has no replies, so it stays silent; sdkLogout names its
    /// receiver in answerTo because the bridge sends that request with an empty one. Methods left
    /// out, such as sdkAdShow and sdkFeedback, serve the refusal tests.
    /// </summary>
    private const string Scenario = """
        {
          "delayMs": 20,
          "words": ["笨蛋", "bad"],
          "channel": { "appId": "1", "channel": "Android", "isDebug": true },
          "methods": {
            "sdkLogin": { "replies": [ { "status": 3 }, { "status": 1, "uid": "42" } ] },
            "sdkLogout": { "answerTo": "LogoutCallback", "replies": [ { "status": 1, "msg": "bye" } ] },
            "sdkLogoutRegister": {},
            "sdkPay": { "delayMs": 300, "echo": ["productId", "gameOrderId"], "replies": [ { "status": 1 } ] },
            "sdkSensitiveWord": { "maskWord": true, "replies": [ { "status": 1 } ] },
            "sdkSensitiveWordCheck": { "replies": [ { "status": 0 } ], "whenWordFound": { "status": 1 } }
          }
        }
        """;

    // The stand-in's delays run on this clock; only the test moves it.
    private readonly FakeTimeProvider _time = new();
    private readonly VellStandIn _standIn;
    private readonly NativeBridge _bridge;

    public VellStandInTests()
    {
        _standIn = VellStandIn.Install(WriteContent("sdk/test-scenario.json", Scenario), _time);
        _bridge = NativeBridge.GetInstance();
    }

    public override void Dispose()
    {
        _standIn.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Runs the host until the result is set, moving the clock 10 ms each time it is still null: a
    /// 20 ms answer needs at least two moves, a 300 ms one thirty. The limit of 5000 turns a lost
    /// answer into a failed assertion instead of a hang.
    /// </summary>
    private T Await<T>(Func<T?> result)
        where T : class
    {
        Assert.True(Host.RunUntilWithin(() => result() is not null || Advance(), 5000), "no answer from the stand-in");
        return result()!;
    }

    // Time moves on while the test waits; the condition it is part of stays false.
    private bool Advance()
    {
        _time.Advance(TimeSpan.FromMilliseconds(10));
        return false;
    }

    /// <summary>
    /// The scenario lists status 3 and then 1, so the third request has no reply of its own and
    /// gets 1 again. The callback is set anew in each round because a login answer empties its
    /// slot.
    /// </summary>
    [Fact]
    public void Login_answers_in_turn_and_the_last_answer_repeats()
    {
        var statuses = new List<int>();
        foreach (var _ in Enumerable.Range(0, 3))
        {
            LoginModel? login = null;
            _bridge.loginCallback = m => login = m;
            _bridge.SDKLogin();
            statuses.Add(Await(() => login).status);
        }

        Assert.Equal([3, 1, 1], statuses);
    }

    /// <summary>
    /// The clock stops at 299 ms, where nothing may be queued, and then reaches exactly 300. The
    /// last check spins because the answer is queued on another thread, some moment after the clock
    /// has moved.
    /// </summary>
    [Fact]
    public void The_answer_comes_after_the_delay_from_another_thread()
    {
        _bridge.payCallback = _ => { };
        _bridge.SDKPay("{\"productId\":\"gem\",\"gameOrderId\":\"o-1\"}");

        // No frame runs meanwhile: only a worker can queue the answer, and only once the 300 ms are up.
        _time.Advance(TimeSpan.FromMilliseconds(299));
        Assert.Equal(0, NativeMessages.Pending);
        _time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.True(SpinWait.SpinUntil(() => NativeMessages.Pending == 1, 5000));
    }

    /// <summary>
    /// Only the members named in the scenario's echo list are copied from the request into the
    /// reply; the price is sent but not listed there.
    /// </summary>
    [Fact]
    public void Payment_answers_echo_the_order()
    {
        PayModel? pay = null;
        _bridge.payCallback = m => pay = m;
        _bridge.SDKPay("{\"productId\":\"gem\",\"gameOrderId\":\"o-1\",\"price\":\"600\"}");

        // Tuple items are evaluated left to right, so Await has filled pay before the later items
        // read it.
        Assert.Equal((1, "gem", "o-1"), (Await(() => pay).status, pay!.productId, pay.gameOrderId));
        Assert.Contains("VellSDK stand-in: 'sdkPay' answered to PayCallback after 300 ms, status 1", Log.Texts);
    }

    /// <summary>
    /// The request carries the receiver AdShowCallback, so the refusal can travel back as an
    /// ordinary answer with its own status.
    /// </summary>
    [Fact]
    public void An_unknown_method_is_answered_with_a_refusal_that_names_it()
    {
        BaseModel? answer = null;
        _bridge.adShowCallback = m => answer = m;
        _bridge.SDKADShow("");

        Assert.Equal(VellStandIn.RefusedStatus, Await(() => answer).status);
        Assert.Equal("stand-in: no scenario entry for method 'sdkAdShow'", answer!.msg);
    }

    /// <summary>
    /// This request has an empty receiver, so a refusal could not be delivered and a warning takes
    /// its place. It is checked without moving the clock, so it must be written during the call
    /// itself.
    /// </summary>
    [Fact]
    public void An_unknown_method_without_a_receiver_is_logged()
    {
        _bridge.SDKFeedback();
        Assert.Contains(Log.OfType(LogType.Warning), w => w.Contains("'sdkFeedback'") && w.Contains("no receiver"));
    }

    /// <summary>
    /// Registering gets no answer of its own. Each later logout is answered to LogoutCallback, and
    /// one stored callback receives both notices because that slot is not emptied.
    /// </summary>
    [Fact]
    public void A_logout_request_sends_a_notice_to_the_registered_logout_receiver()
    {
        var notices = new List<string?>();
        _bridge.logoutCallback = m => notices.Add(m?.msg);
        _bridge.SDKLogoutRegister();
        _bridge.SDKLogout();
        _bridge.SDKLogout();

        Assert.True(Host.RunUntilWithin(() => notices.Count == 2 || Advance(), 5000));
        Assert.Equal(["bye", "bye"], notices);
    }

    /// <summary>
    /// Each character of a listed word becomes one asterisk, so the two characters of 笨蛋 give **
    /// and bad gives ***. The check answers 0 from its replies, or 1 from whenWordFound. The
    /// synchronous calls must agree with the answered requests.
    /// </summary>
    [Theory]
    [InlineData("你好笨蛋", "你好**", 1)]
    [InlineData("a bad day", "a *** day", 1)]
    [InlineData("all fine", "all fine", 0)]
    public void The_word_filter_masks_the_listed_words(string text, string masked, int checkStatus)
    {
        // The text is spliced in unescaped, so a new case must not contain quotes or backslashes.
        var json = "{\"word\":\"" + text + "\"}";
        SensitiveWordModel? word = null;
        BaseModel? check = null;
        _bridge.sensitiveWordCallback = m => word = m;
        _bridge.sensitiveWordCheckCallback = m => check = m;
        _bridge.SDKSensitiveWord(json);
        _bridge.SDKSensitiveWordCheck(json);

        Assert.Equal(masked, Await(() => word).word);
        Assert.Equal(checkStatus, Await(() => check).status);
        Assert.Equal(masked, _bridge.TovinCallNative_Sensitive(text));
        Assert.Equal(checkStatus == 1, _bridge.TovinCallNative_SensitiveCheck(text));
    }

    /// <summary>
    /// The text does contain a listed word, yet it is refused before any word is looked for:
    /// neither the 0 nor the 1 of the scenario comes back.
    /// </summary>
    [Fact]
    public void Parameters_that_are_not_json_get_a_refusal()
    {
        BaseModel? check = null;
        _bridge.sensitiveWordCheckCallback = m => check = m;
        _bridge.SDKSensitiveWordCheck("word=bad");

        Assert.Equal(VellStandIn.RefusedStatus, Await(() => check).status);
        Assert.Equal("stand-in: the parameters of 'sdkSensitiveWordCheck' are not a JSON object", check!.msg);
    }

    /// <summary>
    /// Here callMethod is a number instead of a text. With no usable method name the error is
    /// thrown straight out of the call, not sent as a refusal.
    /// </summary>
    [Fact]
    public void A_message_that_is_not_one_raises_to_the_caller()
    {
        var e = Assert.Throws<ArgumentException>(() => _bridge.TovinCallAndroid("{\"callMethod\":1}"));
        Assert.Contains("tovinCallAndroid", e.Message);
    }

    [Fact]
    public void Disposing_drops_the_answers_still_waiting()
    {
        _bridge.SDKPay("{\"productId\":\"gem\",\"gameOrderId\":\"o\"}");
        _standIn.Dispose();
        _time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(0, NativeMessages.Pending);
    }

    [Fact]
    public void The_shipped_scenario_answers_every_request_the_bridge_sends()
    {
        var scenario = VellScenario.Load(Path.Combine(Repository.Root, "content", "sdk", "scenario.json"));
        // The third item of each row is the expected message text, and its callMethod is looked up
        // in the scenario. A request added to that table therefore needs an entry in the shipped
        // scenario too.
        var sent = BridgeMessageTests.Requests.Select(row => System.Text.Json.Nodes.JsonNode.Parse(row.Data.Item3)!["callMethod"]!.GetValue<string>());

        Assert.All(sent, m => Assert.True(scenario.Methods.ContainsKey(m), $"no entry for {m}"));
        Assert.Equal("{\"appId\":\"100000000000000001\",\"channel\":\"Android\",\"isDebug\":true}", scenario.Channel);
    }

    /// <summary>
    /// Each row holds a scenario and a fragment of the expected error, mostly the path to the
    /// faulty member. The unclosed brace has no such path, so only the prefix with the file name is
    /// checked.
    /// </summary>
    public static TheoryData<string, string> BadScenarios => new()
    {
        { "[]", "the top level is not an object" },
        { "{", "SDK scenario 'bad.json':" },
        { "{\"delay\":1}", "top level: unknown member \"delay\"" },
        { "{\"delayMs\":-5}", "delayMs is not a whole number of milliseconds" },
        { "{\"words\":[\"\"]}", "words[0] is not a non-empty text" },
        { "{\"methods\":{\"sdkLogin\":{\"replies\":{}}}}", "methods.sdkLogin.replies is not a list" },
        { "{\"methods\":{\"sdkLogin\":{\"replies\":[1]}}}", "methods.sdkLogin.replies[0] is not an object" },
        { "{\"methods\":{\"sdkLogin\":{\"answerTo\":\"a b\"}}}", "methods.sdkLogin.answerTo is not a receiver name" },
        { "{\"methods\":{\"sdkCheck\":{\"whenWordFound\":{}}}}", "methods.sdkCheck.whenWordFound needs replies" },
        { "{\"methods\":{\"sdkLogin\":{\"reply\":[]}}}", "methods.sdkLogin: unknown member \"reply\"" },
    };

    [Theory]
    [MemberData(nameof(BadScenarios))]
    public void Bad_scenarios_are_refused_with_the_place_named(string json, string error)
    {
        var e = Assert.Throws<InvalidDataException>(() => VellScenario.Parse(json, "bad.json"));
        Assert.Contains(error, e.Message);
    }

    /// <summary>
    /// The path is missing, but the error is still InvalidDataException, the same type that bad
    /// content raises, so callers have one type to catch.
    /// </summary>
    [Fact]
    public void A_missing_scenario_file_is_a_clear_error()
    {
        var e = Assert.Throws<InvalidDataException>(() => VellStandIn.Install(Path.Combine(Root, "nope.json")));
        Assert.Contains("nope.json", e.Message);
    }
}
