using System.Net;
using Korvo.Engine;

namespace VellSDK;

/// <summary>Platform tests and the URL escaping of the messages exchanged with the native SDK.</summary>
public static class VellSDKUtil
{
    public static bool IsAndroidRuntime => DeviceProfile.Current.Platform == RuntimePlatform.Android;

    public static bool IsIOSRuntime => DeviceProfile.Current.Platform == RuntimePlatform.IPhone;

    /// <summary>
    /// UTF-8 bytes: letters, digits and - _ . ! * ( ) stay, a space becomes "+", every other byte "%XX"
    /// (upper-case hex). The result is ASCII and never holds a quotation mark or a backslash.
    /// </summary>
    public static string? urlEncode(string? origin) => WebUtility.UrlEncode(origin);

    /// <summary>
    /// "+" becomes a space and "%XX" (either case) the byte XX; runs of such bytes are read as UTF-8.
    /// A "%" without two hex digits after it, and every other character, stays as it is.
    /// </summary>
    public static string? urlDecode(string? origin) => WebUtility.UrlDecode(origin);
}
