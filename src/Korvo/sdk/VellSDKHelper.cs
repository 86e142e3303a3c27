/*
 * Passes game requests to the native SDK through the shared bridge, or answers them locally when
 * the platform is neither Android nor iPhone. Each public request hands a lambda to one of two
 * Request overloads, which test the platform and run the lambda with the bridge only on a device.
 * Requests with a callback write it to a field of the bridge before the native call, so no pending
 * request is remembered here. The overload with an editor answer calls back before the request
 * returns; the other one only logs off the device, so a caller waiting for its callback there gets
 * none. Channel, word and storage queries skip Request and return their result directly.
 */
using Korvo.Engine;
using Korvo.Platform;
using VellSDK.Model;

namespace VellSDK;

/// <summary>
/// The SDK for game code. On a device (Android or iPhone, tested at every call) a request stores its
/// callback in the bridge's slot and goes to the native SDK; elsewhere it logs "editor" and either stops
/// there or answers at once with a made-up model (the editor answers).
/// </summary>
public class VellSDKHelper
{
    private static VellSDKHelper? mInstance;

    public static VellSDKHelper GetInstance() => mInstance ??= new VellSDKHelper();

    private static NativeBridge GetBridge() => NativeBridge.GetInstance();

    private static bool OnDevice => VellSDKUtil.IsAndroidRuntime || VellSDKUtil.IsIOSRuntime;

    /// <summary>
    /// The callback is stored before the native call, so an answer arriving during that call
    /// already finds it. A null callback is stored too and replaces the previous one.
    /// </summary>
    public void SDKPrivacy(Action<BaseModel?>? callback) => Request(b =>
    {
        b.privacyCallback = callback;
        b.SDKPrivacy();
    });

    public void SDKLogoutRegister(Action<BaseModel?>? callback) => Request(b =>
    {
        b.logoutCallback = callback;
        b.SDKLogoutRegister();
    });

    public void SDKAnti(Action<BaseModel?>? callback) => Request(b =>
    {
        b.antiNoticeCallback = callback;
        b.SDKAnti();
    });

    /// <summary>
    /// Writes the same loginCallback field as SDKLogin, so whichever of the two is called later
    /// decides who is in that slot.
    /// </summary>
    public void SDKLoginTap(Action<LoginModel?>? callback) => Request(b =>
    {
        b.loginCallback = callback;
        b.SDKLoginTap();
    });

    public void SDKRoleInfo(string jsonStr, Action<BaseModel?>? callback)
    {
        // Logged before the platform test, so the text appears in the editor log as well.
        EngineLog.Log("roleInfo = " + jsonStr);
        Request(b =>
        {
            b.roleInfoCallback = callback;
            b.SDKRoleInfo(jsonStr);
        });
    }

    public void SDKFeedbackCallback(Action<BaseModel?>? callback)
    {
        EngineLog.Log("feedback-callback");
        Request(b =>
        {
            b.feedbackCallback = callback;
            b.SDKFeedbackCallback();
        });
    }

    public void SDKQueryProducts(string jsonStr, Action<ProductResultModel?>? callback) => Request(b =>
    {
        b.queryProductCallback = callback;
        b.SDKQueryProducts(jsonStr);
    });

    public void SDKPay(string jsonStr, Action<PayModel?>? callback) => Request(b =>
    {
        b.payCallback = callback;
        b.SDKPay(jsonStr);
    });

    public void SDKDeleteAccount(string jsonStr, Action<BaseModel?>? callback) => Request(b =>
    {
        b.deleteAccountCallback = callback;
        b.SDKDeleteAccount(jsonStr);
    });

    public void SDKADInit(string jsonStr, Action<BaseModel?>? callback) => Request(b =>
    {
        b.adInitCallback = callback;
        b.SDKADInit(jsonStr);
    });

    public void SDKADShow(string jsonStr, Action<BaseModel?>? callback) => Request(b =>
    {
        b.adShowCallback = callback;
        b.SDKADShow(jsonStr);
    });

    /// <summary>
    /// The callback is passed twice: the lambda stores it for the native answer, the argument
    /// serves the editor answer. Both must be the same delegate.
    /// </summary>
    public void SDKPermissionCheck(string jsonStr, Action<BaseModel?>? callback) => Request(
        b =>
        {
            b.permissionCheckCallback = callback;
            b.SDKPermissionCheck(jsonStr);
        },
        callback,
        () => ReplyReader.Read<BaseModel>("{\"status\":1}"));

    public void SDKInit(string jsonStr, Action<BaseModel?>? callback) => Request(
        b =>
        {
            b.initCallback = callback;
            b.SDKInit(jsonStr);
        },
        callback,
        () => ReplyReader.Read<BaseModel>("{\"status\":1}"));

    public void SDKLogin(Action<LoginModel?>? callback) => Request(
        b =>
        {
            b.loginCallback = callback;
            b.SDKLogin();
        },
        callback,
        EditorLogin);

    public void SDKSensitiveWord(string jsonStr, Action<SensitiveWordModel?>? callback) => Request(
        b =>
        {
            b.sensitiveWordCallback = callback;
            b.SDKSensitiveWord(jsonStr);
        },
        callback,
        () =>
        {
            EngineLog.Log(jsonStr);
            // The request text itself is read as the answer, so off the device the model holds
            // just those request members whose names match its fields. Text that is not JSON
            // throws to the caller.
            return ReplyReader.Read<SensitiveWordModel>(jsonStr);
        });

    public void SDKSensitiveWordCheck(string jsonStr, Action<BaseModel?>? callback) => Request(
        b =>
        {
            b.sensitiveWordCheckCallback = callback;
            b.SDKSensitiveWordCheck(jsonStr);
        },
        callback,
        () => ReplyReader.Read<BaseModel>("{\"status\":0}"));

    public void SDKLanguage(string jsonStr) => Request(b => b.SDKSetLanguage(jsonStr));

    /// <summary>
    /// Stores no callback; in this class logoutCallback is set only by SDKLogoutRegister.
    /// </summary>
    public void SDKLogout() => Request(b => b.SDKLogout());

    public void SDKFeedback()
    {
        EngineLog.Log("feedback");
        Request(b => b.SDKFeedback());
    }

    /// <summary>The channel the SDK is set up for; the built-in default where the native side has none.</summary>
    public VellChannelModel SDKChannelInfo()
    {
        if (!OnDevice)
            return ReplyReader.Read<VellChannelModel>(DefaultChannel())!;
        var text = GetBridge().TovinCallNative_Channel();
        EngineLog.Log(text);
        // Null or empty native text falls back to the default channel, but malformed text throws
        // instead of falling back.
        return ReplyReader.Read<VellChannelModel>(string.IsNullOrEmpty(text) ? DefaultChannel() : text)!;
    }

    public string? SDKSensitiveWord2(string word) => OnDevice ? GetBridge().TovinCallNative_Sensitive(word) : word;

    /// <summary>
    /// Off the device the &amp;&amp; stops at OnDevice, so the bridge is not created or asked and
    /// the result is false.
    /// </summary>
    public bool SDKSensitiveWordCheck2(string word) => OnDevice && GetBridge().TovinCallNative_SensitiveCheck(word);

    /// <summary>Free storage: the bridge's figure on iPhone, 0 everywhere else, Android included.</summary>
    public long DeviceFreeSpace() => VellSDKUtil.IsIOSRuntime ? GetBridge().TovinCallNative_DeviceFreeSpace() : 0;

    private static void Request(Action<NativeBridge> onDevice)
    {
        if (OnDevice)
            onDevice(GetBridge());
        else
            EngineLog.Log("editor");
    }

    /// <summary>On a device as <see cref="Request(Action{NativeBridge})"/>; elsewhere the editor answer, delivered before returning.</summary>
    private static void Request<T>(Action<NativeBridge> onDevice, Action<T?>? callback, Func<T?> editorAnswer)
        where T : class
    {
        if (OnDevice)
        {
            onDevice(GetBridge());
            return;
        }

        EngineLog.Log("editor");
        // Built even when the callback is null, so an answer that cannot be read throws either
        // way, before any callback runs.
        var answer = editorAnswer();
        callback?.Invoke(answer);
    }

    private static LoginModel? EditorLogin()
    {
        var identity = VellEditorSettings.Current;
        var map = new Dictionary<string, string>
        {
            ["uid"] = identity.uid,
            ["openId"] = identity.openId,
            ["nickName"] = identity.nickName,
            ["account"] = identity.account,
            ["status"] = "1",
            ["token"] = identity.token,
        };
        // Going through JSON fills the model by field name, as ReplyReader does for other answers;
        // a key that matches no LoginModel field is silently dropped.
        return ReplyReader.Read<LoginModel>(JsonMapper.ToJson(map));
    }

    /// <summary>
    /// Only appId comes from the settings; channel and isDebug are fixed. A device whose native
    /// side returns no text gets these values too, so the editor settings matter there as well.
    /// </summary>
    private static string DefaultChannel() =>
        JsonMapper.ToJson(new VellChannelModel { appId = VellEditorSettings.Current.appId, channel = "Android", isDebug = true });
}
