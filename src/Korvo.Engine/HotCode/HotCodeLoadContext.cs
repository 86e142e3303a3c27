using System.Reflection;
using System.Runtime.Loader;

namespace Korvo.Engine;

// A collectible context per hot-code module. References to assemblies the host already has
// (the engine, the system, the framework) bind to the host's copies, so shared types stay one type.
internal sealed class HotCodeLoadContext(string name) : AssemblyLoadContext(name, isCollectible: true)
{
    protected override Assembly? Load(AssemblyName assemblyName)
    {
        foreach (var assembly in Default.Assemblies)
        {
            if (AssemblyName.ReferenceMatchesDefinition(assemblyName, assembly.GetName()))
                return assembly;
        }
        // Anything else the default context can find (the framework's own files) is still the host's.
        return null;
    }
}
