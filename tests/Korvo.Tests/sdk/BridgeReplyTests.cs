/*
 * Checks how the bridge handles answers coming from the native side. Reply queues a text for a
 * named receiver and runs one frame, in which the bridge decodes it, reads it into that receiver's
 * model and calls the callback stored in the matching slot. Most slots are emptied by a delivered
 * answer, while the logout and anti slots stay filled for further notices. A recorder replaces the
 * native class, so requests made here are never answered and each reply comes from the test
 * itself.
 */
using Korvo.Engine;
using Korvo.Testing;
using VellSDK;
using VellSDK.Model;

namespace Korvo.Tests.Sdk;

public sealed class BridgeReplyTests : EngineTest
{
    private readonly NativeBridge _bridge;
    /// <summary>
    /// Collects what the callbacks receive; xUnit creates a new instance of the class per test, so
    /// it starts empty each time.
    /// </summary>
    private readonly List<object?> _got = [];

    public BridgeReplyTests()
    {
        RecordingNative.Install();
        _bridge = NativeBridge.GetInstance();
    }

    /// <summary>
    /// Sending only queues the message. The frame run afterwards delivers it, so callers can assert
    /// as soon as this returns.
    /// </summary>
    private void Reply(string receiver, string text)
    {
        NativeMessages.Send("NativeBridge", receiver, text);
        Host.Step();
    }

    private static string Encoded(string json) => VellSDKUtil.urlEncode(json)!;

    /// <summary>Receiver name, how to fill its slot, whether the slot is empty afterwards, the model type.</summary>
    public static TheoryData<string, Action<NativeBridge, List<object?>>, Func<NativeBridge, bool>, Type> Receivers => new()
    {
        { "PrivateCallback", (b, g) => b.privacyCallback = g.Add, b => b.privacyCallback is null, typeof(BaseModel) },
        { "InitCallback", (b, g) => b.initCallback = g.Add, b => b.initCallback is null, typeof(BaseModel) },
        { "LoginCallback", (b, g) => b.loginCallback = g.Add, b => b.loginCallback is null, typeof(LoginModel) },
        { "antiCallback", (b, g) => b.antiNoticeCallback = g.Add, b => b.antiNoticeCallback is null, typeof(BaseModel) },
        { "LogoutCallback", (b, g) => b.logoutCallback = g.Add, b => b.logoutCallback is null, typeof(BaseModel) },
        { "RoleInfoCallback", (b, g) => b.roleInfoCallback = g.Add, b => b.roleInfoCallback is null, typeof(BaseModel) },
        { "ProductCallback", (b, g) => b.queryProductCallback = g.Add, b => b.queryProductCallback is null, typeof(ProductResultModel) },
        { "PayCallback", (b, g) => b.payCallback = g.Add, b => b.payCallback is null, typeof(PayModel) },
        { "DeleteAccountCallback", (b, g) => b.deleteAccountCallback = g.Add, b => b.deleteAccountCallback is null, typeof(BaseModel) },
        { "AdInitCallback", (b, g) => b.adInitCallback = g.Add, b => b.adInitCallback is null, typeof(BaseModel) },
        { "AdShowCallback", (b, g) => b.adShowCallback = g.Add, b => b.adShowCallback is null, typeof(BaseModel) },
        { "SensitiveWordCallback", (b, g) => b.sensitiveWordCallback = g.Add, b => b.sensitiveWordCallback is null, typeof(SensitiveWordModel) },
        { "SensitiveWordCheckCallback", (b, g) => b.sensitiveWordCheckCallback = g.Add, b => b.sensitiveWordCheckCallback is null, typeof(BaseModel) },
        { "DeviceInfoCallback", (b, g) => b.deviceInfoCallback = g.Add, b => b.deviceInfoCallback is null, typeof(DeviceInfoModel) },
        { "PermissionCheckCallback", (b, g) => b.permissionCheckCallback = g.Add, b => b.permissionCheckCallback is null, typeof(BaseModel) },
        { "FeedbackCallback", (b, g) => b.feedbackCallback = g.Add, b => b.feedbackCallback is null, typeof(BaseModel) },
    };

    [Theory]
    [MemberData(nameof(Receivers))]
    public void Each_receiver_reads_its_model_into_its_slot(string receiver, Action<NativeBridge, List<object?>> fill, Func<NativeBridge, bool> emptied, Type model)
    {
        fill(_bridge, _got);
        // One payload serves all the rows. Members that a model does not have, such as the extra
        // list, must be skipped without an error.
        Reply(receiver, Encoded("{\"status\":1,\"size\":42,\"word\":\"ok\",\"extra\":[1,2]}"));

        var answer = Assert.Single(_got);
        Assert.IsType(model, answer);
        // These two receivers carry notices that can come more than once, so their slots must
        // survive delivery. The other slots serve a single answer and must be null afterwards.
        var keptSlot = receiver is "LogoutCallback" or "antiCallback";
        Assert.Equal(!keptSlot, emptied(_bridge));
        Assert.Empty(Log.OfType(LogType.Warning)); // delivered: the receiver exists under exactly this name
    }

    /// <summary>
    /// The message with Chinese characters and a space must survive encoding and decoding
    /// unchanged. The unknown nested object is skipped, and the members absent from the reply stay
    /// at false, null and 0.
    /// </summary>
    [Fact]
    public void Reply_members_fill_the_fields_and_the_rest_keep_their_defaults()
    {
        PayModel? pay = null;
        _bridge.payCallback = m => pay = m;
        Reply("PayCallback", Encoded("{\"status\":1,\"msg\":\"支付 成功\",\"productId\":\"gem60\",\"unknown\":{\"a\":1}}"));

        Assert.Equal((1, "支付 成功", "gem60", false, null, 0), (pay!.status, pay.msg, pay.productId, pay.isSuccess, pay.gameOrderId, pay.isProduction));
    }

    /// <summary>
    /// Both login requests share one slot, so the second assignment drops the first callback. The
    /// first answer goes to "second" and empties the slot; the next answer finds nothing to call
    /// and is ignored.
    /// </summary>
    [Fact]
    public void A_second_login_request_replaces_the_first_callback_and_the_second_answer_finds_the_slot_empty()
    {
        _bridge.loginCallback = _ => _got.Add("first");
        _bridge.SDKLogin();
        _bridge.loginCallback = _ => _got.Add("second");
        _bridge.SDKLoginTap();

        Reply("LoginCallback", Encoded("{\"status\":1}"));
        Assert.Null(_bridge.loginCallback);
        Reply("LoginCallback", Encoded("{\"status\":1}"));

        Assert.Equal(["second"], _got);
    }

    [Fact]
    public void Every_logout_notice_reaches_the_callback_stored_once()
    {
        _bridge.logoutCallback = m => _got.Add(m!.status);
        Reply("LogoutCallback", Encoded("{\"status\":1}"));
        Reply("LogoutCallback", Encoded("{\"status\":2}"));
        Reply("LogoutCallback", Encoded("{\"status\":3}"));

        Assert.Equal([1, 2, 3], _got);
    }

    /// <summary>
    /// The slot must be emptied before the callback runs. Status 3 makes the callback store itself
    /// again for the new request; emptying the slot afterwards would wipe that out and the answer 1
    /// would be lost. Status 1 stores nothing, so the slot ends up null.
    /// </summary>
    [Fact]
    public void A_callback_that_asks_again_keeps_the_callback_of_its_new_request()
    {
        // Declared before it is assigned so that the lambda can refer to itself.
        Action<LoginModel?>? retry = null;
        retry = m =>
        {
            _got.Add(m!.status);
            if (m.status == 3)
                _bridge.loginCallback = retry;
        };
        _bridge.loginCallback = retry;

        Reply("LoginCallback", Encoded("{\"status\":3}"));
        Reply("LoginCallback", Encoded("{\"status\":1}"));

        Assert.Equal([3, 1], _got);
        Assert.Null(_bridge.loginCallback);
    }

    /// <summary>
    /// An answer that nobody waits for is not worth even a warning: the log must stay completely
    /// empty.
    /// </summary>
    [Fact]
    public void A_reply_for_an_empty_slot_does_nothing()
    {
        Reply("PayCallback", Encoded("{\"status\":1}"));
        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// An empty text still calls the callback, with a null model. A number in quotes is read as a
    /// number, and plain JSON is accepted without encoding. Member names are case-sensitive, so
    /// "Status" is ignored and status keeps its default of 0.
    /// </summary>
    public static TheoryData<string, string, int?> OddReplies => new()
    {
        { "empty", "", null },
        { "quoted number", Encoded("{\"status\":\"3\"}"), 3 },
        { "not url-encoded", "{\"status\":2}", 2 },
        { "members in another case", Encoded("{\"Status\":5}"), 0 },
    };

    [Theory]
    [MemberData(nameof(OddReplies))]
    public void Odd_replies_that_still_read(string what, string text, int? status)
    {
        var called = false;
        BaseModel? model = null;
        // Records the call apart from the model, since a null model alone would look the same as
        // no call.
        _bridge.initCallback = m => (called, model) = (true, m);
        Reply("InitCallback", text);

        Assert.True(called, what);
        Assert.Equal(status, model?.status);
        Assert.Null(_bridge.initCallback);
    }

    /// <summary>
    /// Reading happens before the slot is emptied, so a reply that fails leaves the callback
    /// waiting for a proper one. The cases are broken JSON, JSON that is not an object and members
    /// of the wrong type. Note that the JSON text null fails, whereas an empty reply is accepted.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"status\":")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("{\"status\":\"three\"}")]
    [InlineData("{\"isSuccess\":\"yes\"}")]
    [InlineData("{\"msg\":5}")]
    [InlineData("{\"status\":1.5}")]
    public void Replies_that_do_not_read_are_logged_and_leave_the_slot_filled(string json)
    {
        // Held in a variable because each conversion of _got.Add creates a new delegate, and
        // Assert.Same compares references.
        Action<BaseModel?> callback = _got.Add;
        _bridge.initCallback = callback;
        Reply("InitCallback", Encoded(json));

        Assert.Empty(_got);
        Assert.Same(callback, _bridge.initCallback);
        Assert.Single(Log.OfType(LogType.Exception));
    }
}
