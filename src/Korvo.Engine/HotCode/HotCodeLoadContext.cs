using System.Reflection;
using System.Runtime.Loader;

namespace Korvo.Engine;

// A collectible context per hot-code module. References to assemblies the host already has
// (the engine, the system, the framework) bind to the host's copies, so shared types stay one type.
internal sealed class HotCodeLoadContext(string name) : AssemblyLoadContext(name, isCollectible: true)
{
    private static readonly Lazy<HashSet<string>> TrustedFiles = new(ReadTrustedFiles);

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        foreach (var assembly in Default.Assemblies)
        {
            if (AssemblyName.ReferenceMatchesDefinition(assemblyName, assembly.GetName()))
                return BindsByItself(assemblyName, assembly) ? null : assembly;
        }
        // Anything else the default context can find (the framework's own files) is still the host's.
        return null;
    }

    // The default context answers for its own application and framework files with the copy it holds.
    // Left to it, such a reference skips the check the runtime makes of an assembly handed back from here,
    // whose first, culture-aware name comparison costs milliseconds.
    private static bool BindsByItself(AssemblyName reference, Assembly host) =>
        host.Location.Length > 0
        && TrustedFiles.Value.Contains(host.Location)
        && (reference.Version is null || reference.Version <= host.GetName().Version);

    private static HashSet<string> ReadTrustedFiles() =>
        new((AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") as string ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
}
