using System.Reflection;

namespace Korvo.Platform;

/// <summary>The application's build version and its way to quit; a host may replace either.</summary>
public static class AppRuntime
{
    /// <summary>The build version as the application reports it, without any prefix.</summary>
    public static string BuildVersion { get; set; } = DefaultVersion();

    /// <summary>Ends the application; the desktop host ends the process.</summary>
    public static Action Quit { get; set; } = () => Environment.Exit(0);

    private static string DefaultVersion()
    {
        var entry = Assembly.GetEntryAssembly();
        string? informational = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        // Drop the source revision the SDK appends after '+'.
        return informational?.Split('+')[0] ?? entry?.GetName().Version?.ToString(3) ?? "1.0.0";
    }
}
