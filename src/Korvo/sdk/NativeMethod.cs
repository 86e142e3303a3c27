using Korvo.Engine;

namespace VellSDK;

/// <summary>One request to the native SDK, sent as a JSON message text.</summary>
public class NativeMethod
{
    public string callNativeMethod;
    public string? callNativeParams;
    public string callbackTovinMethod;

    public NativeMethod(string callMethod, string? callParams, string callbackMethod)
    {
        callNativeMethod = callMethod;
        callNativeParams = callParams;
        callbackTovinMethod = callbackMethod;
    }

    public NativeMethod(string callMethod, string? callParams)
        : this(callMethod, callParams, "")
    {
    }

    /// <summary>
    /// The message: callMethod, callParams (URL-encoded, so it never needs JSON escaping) and
    /// callbackMethod, in this order. Also writes the message to the engine log with the app key masked.
    /// </summary>
    public string ToJsonString()
    {
        var json = Message(callNativeParams);
        var shown = SecretMask.MaskAppKey(callNativeParams);
        EngineLog.Log("NativeMethod -> callParams : " + shown + " , json : " + Message(shown));
        return json;
    }

    private string Message(string? callParams) =>
        "{" + "\"callMethod\":" + "\"" + callNativeMethod + "\"," + "\"callParams\":" + "\"" + VellSDKUtil.urlEncode(callParams)
        + "\"," + "\"callbackMethod\":" + "\"" + callbackTovinMethod + "\"" + "}";
}
