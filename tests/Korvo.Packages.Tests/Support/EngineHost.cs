using System.Runtime.CompilerServices;

namespace Korvo.Packages.Tests.Support;

/// <summary>The tests run the package manager as the game does, with the engine as its host.</summary>
internal static class EngineHost
{
    [ModuleInitializer]
    internal static void Install() => EnginePackageHost.Install();
}
