/*
 * Keeps every call made to the native SDK class, in order and with its arguments, and returns
 * fixed answers to the synchronous queries. Install must run before the bridge is used, because it
 * registers the recorder under the Java class name that the calls are directed to.
 */
using Korvo.Engine;
using Korvo.Platform;

namespace Korvo.Tests.Sdk;

/// <summary>Stands in for the native SDK class and only records what crosses the bridge.</summary>
public sealed class RecordingNative : IAndroidStandIn
{
    public List<(string Method, object?[] Args)> Calls { get; } = [];

    public string Channel { get; set; } = "";

    /// <summary>
    /// Filters the calls anew on each read, so it includes messages sent since the last one.
    /// </summary>
    public IEnumerable<string> Messages => Calls.Where(c => c.Method == "tovinCallAndroid").Select(c => (string)c.Args[0]!);

    public static RecordingNative Install()
    {
        var native = new RecordingNative();
        AndroidRuntime.Register(VellStandIn.JavaClass, native);
        return native;
    }

    public object? Call(string method, object?[] args)
    {
        Calls.Add((method, args));
        return method switch
        {
            "channel" => Channel,
            "sensitiveWord" => "native:" + args[0],
            "sensitiveWordCheck" => true,
            _ => null,
        };
    }
}
