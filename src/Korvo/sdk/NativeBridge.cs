using Korvo.Engine;
using VellSDK.Model;

namespace VellSDK;

/// <summary>
/// The only channel to the native SDK. Requests leave as one JSON message each through the native class's
/// "tovinCallAndroid"; answers come back as engine messages to the object "NativeBridge", whose receivers
/// decode them into models and hand them to the callback stored in the slot of that kind of request.
/// </summary>
public class NativeBridge : Behaviour
{
    private static readonly string javaClassPath = "com.orlent.myvellsdk.VellSDKHelper";
    private static readonly string ROOT_NAME = "NativeBridge";
    private static SceneObject? mNativeRootObj;
    private static NativeBridge? mInstance;

    public AndroidClass mNative = new(javaClassPath);

    public Action<BaseModel?>? privacyCallback;
    public Action<BaseModel?>? initCallback;
    public Action<LoginModel?>? loginCallback;
    // C# cannot give a field and a method one name; the receiver "antiCallback" is the protocol's, so the slot yields.
    public Action<BaseModel?>? antiNoticeCallback;
    public Action<BaseModel?>? logoutCallback;
    public Action<BaseModel?>? roleInfoCallback;
    public Action<ProductResultModel?>? queryProductCallback;
    public Action<PayModel?>? payCallback;
    public Action<BaseModel?>? deleteAccountCallback;
    public Action<BaseModel?>? adInitCallback;
    public Action<BaseModel?>? adShowCallback;
    public Action<SensitiveWordModel?>? sensitiveWordCallback;
    public Action<BaseModel?>? sensitiveWordCheckCallback;
    public Action<DeviceInfoModel?>? deviceInfoCallback;
    public Action<BaseModel?>? permissionCheckCallback;
    public Action<BaseModel?>? feedbackCallback;

    /// <summary>The bridge; finds or creates its object and component on first use and after destruction.</summary>
    public static NativeBridge GetInstance()
    {
        if (mNativeRootObj is null || mNativeRootObj.IsDestroyed)
        {
            mNativeRootObj = SceneObject.Find(ROOT_NAME);
            if (mNativeRootObj is null)
            {
                mNativeRootObj = new SceneObject(ROOT_NAME);
                mNativeRootObj.KeepAcrossLoads();
            }
        }

        if (mInstance is null || mInstance.IsDestroyed)
            mInstance = mNativeRootObj.GetComponent<NativeBridge>() ?? mNativeRootObj.AddComponent<NativeBridge>();
        return mInstance;
    }

    public void SDKPrivacy() => callNative(new NativeMethod("sdkPrivate", "", "PrivateCallback"));

    public void SDKSetLanguage(string jsonStr) => callNative(new NativeMethod("sdkLanguage", jsonStr));

    public void SDKInit(string jsonStr) => callNative(new NativeMethod("sdkInit", jsonStr, "InitCallback"));

    public void SDKLogoutRegister() => callNative(new NativeMethod("sdkLogoutRegister", "", "LogoutCallback"));

    public void SDKAnti() => callNative(new NativeMethod("sdkAnti", "", "antiCallback"));

    public void SDKLogin() => callNative(new NativeMethod("sdkLogin", "", "LoginCallback"));

    public void SDKLoginTap() => callNative(new NativeMethod("sdkLoginTap", "", "LoginCallback"));

    public void SDKLogout() => callNative(new NativeMethod("sdkLogout", ""));

    public void SDKFeedbackCallback() => callNative(new NativeMethod("sdkFeedbackCallback", "", "FeedbackCallback"));

    public void SDKFeedback() => callNative(new NativeMethod("sdkFeedback", ""));

    public void SDKRoleInfo(string jsonStr) => callNative(new NativeMethod("sdkRoleInfo", jsonStr, "RoleInfoCallback"));

    public void SDKQueryProducts(string jsonStr) => callNative(new NativeMethod("sdkQueryProducts", jsonStr, "ProductCallback"));

    public void SDKPay(string jsonStr) => callNative(new NativeMethod("sdkPay", jsonStr, "PayCallback"));

    public void SDKDeleteAccount(string jsonStr) => callNative(new NativeMethod("sdkDeleteAccount", jsonStr, "DeleteAccountCallback"));

    public void SDKADInit(string jsonStr) => callNative(new NativeMethod("sdkAdInit", jsonStr, "AdInitCallback"));

    public void SDKADShow(string jsonStr) => callNative(new NativeMethod("sdkAdShow", jsonStr, "AdShowCallback"));

    public void SDKSensitiveWord(string jsonStr) => callNative(new NativeMethod("sdkSensitiveWord", jsonStr, "SensitiveWordCallback"));

    public void SDKSensitiveWordCheck(string jsonStr) =>
        callNative(new NativeMethod("sdkSensitiveWordCheck", jsonStr, "SensitiveWordCheckCallback"));

    public void DeviceInfo() => callNative(new NativeMethod("getFreeSpace", "", "DeviceInfoCallback"));

    public void SDKPermissionCheck(string jsonStr) => callNative(new NativeMethod("sdkPermission", jsonStr, "PermissionCheckCallback"));

    public void callNative(NativeMethod method) => TovinCallAndroid(method.ToJsonString());

    public void TovinCallAndroid(string jsonParams) => mNative.CallStatic("tovinCallAndroid", jsonParams);

    /// <summary>The channel description as JSON, or empty.</summary>
    public string TovinCallNative_Channel() => mNative.CallStatic<string>("channel") ?? "";

    public string? TovinCallNative_Sensitive(string word) => mNative.CallStatic<string>("sensitiveWord", word);

    public bool TovinCallNative_SensitiveCheck(string word) => mNative.CallStatic<bool>("sensitiveWordCheck", word);

    public long TovinCallNative_DeviceFreeSpace() => 104857600;

    public void PrivateCallback(string result) => Answer(result, ref privacyCallback);

    public void InitCallback(string result) => Answer(result, ref initCallback);

    public void LoginCallback(string result) => Answer(result, ref loginCallback);

    /// <summary>Anti-addiction notices may come again and again, like logout notices: the slot is kept.</summary>
    public void antiCallback(string result) => Answer(result, ref antiNoticeCallback, keep: true);

    /// <summary>Every later logout notice reaches the callback stored once: the slot is kept.</summary>
    public void LogoutCallback(string result) => Answer(result, ref logoutCallback, keep: true);

    public void RoleInfoCallback(string result) => Answer(result, ref roleInfoCallback);

    public void ProductCallback(string result) => Answer(result, ref queryProductCallback);

    public void PayCallback(string result) => Answer(result, ref payCallback);

    public void DeleteAccountCallback(string result) => Answer(result, ref deleteAccountCallback);

    public void AdInitCallback(string result) => Answer(result, ref adInitCallback);

    public void AdShowCallback(string result) => Answer(result, ref adShowCallback);

    public void SensitiveWordCallback(string result) => Answer(result, ref sensitiveWordCallback);

    public void SensitiveWordCheckCallback(string result) => Answer(result, ref sensitiveWordCheckCallback);

    public void DeviceInfoCallback(string result) => Answer(result, ref deviceInfoCallback);

    public void PermissionCheckCallback(string result) => Answer(result, ref permissionCheckCallback);

    public void FeedbackCallback(string result) => Answer(result, ref feedbackCallback);

    /// <summary>
    /// Decodes the reply and hands it to the slot's callback. A one-shot slot is emptied before the call,
    /// so a callback that asks again (a login retry) keeps the callback it stores for the new request.
    /// A reply that does not read leaves the slot as it was.
    /// </summary>
    private static void Answer<T>(string result, ref Action<T?>? slot, bool keep = false)
        where T : class
    {
        var model = ReplyReader.Read<T>(VellSDKUtil.urlDecode(result));
        var callback = slot;
        if (!keep)
            slot = null;
        callback?.Invoke(model);
    }
}
