using System.Collections.Concurrent;

namespace Korvo.Engine;

/// <summary>
/// The bridge to the Android runtime. On the desktop, registered stand-ins answer static calls by
/// Java class name and method name.
/// </summary>
public static class AndroidRuntime
{
    /// <summary>The class name under which the application's activity answers.</summary>
    public const string ActivityClass = "activity";

    private static readonly ConcurrentDictionary<string, IAndroidStandIn> Classes = new();

    static AndroidRuntime() => Register(ActivityClass, new BuiltInFolderActivity());

    public static void Register(string javaClass, IAndroidStandIn standIn) => Classes[javaClass] = standIn;

    public static bool IsRegistered(string javaClass) => Classes.ContainsKey(javaClass);

    /// <summary>The stand-in registered for the class, or null.</summary>
    public static IAndroidStandIn? StandIn(string javaClass) => Classes.GetValueOrDefault(javaClass);

    public static T? CallStatic<T>(string javaClass, string method, params object?[] args)
    {
        var result = CallStatic(javaClass, method, args);
        return result is null ? default : (T)result;
    }

    public static object? CallStatic(string javaClass, string method, params object?[] args)
    {
        if (!Classes.TryGetValue(javaClass, out var standIn))
            throw new InvalidOperationException($"Android class '{javaClass}' is not available in this runtime.");
        return standIn.Call(method, args);
    }

    /// <summary>Calls a method of the application's activity.</summary>
    public static T? CallActivity<T>(string method, params object?[] args) => CallStatic<T>(ActivityClass, method, args);
}
