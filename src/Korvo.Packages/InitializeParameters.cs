namespace Korvo.Packages;

/// <summary>How a package is initialised; the subtype picks the mode.</summary>
public abstract class InitializeParameters
{
    internal abstract PackageMode Mode { get; }
}

/// <summary>Development mode: the manifest made by <see cref="PackageSystem.ManifestFromContent"/>.</summary>
public sealed class SimulatedParameters(string simulatedManifestPath) : InitializeParameters
{
    public string SimulatedManifestPath { get; } = simulatedManifestPath;
    internal override PackageMode Mode => PackageMode.Simulated;
}

/// <summary>Only the files the build carries in its built-in folder.</summary>
public sealed class OfflineParameters : InitializeParameters
{
    internal override PackageMode Mode => PackageMode.Offline;
}

/// <summary>A host server, a fallback host tried when the first one fails, and the built-in query.</summary>
public sealed class HostedParameters(string defaultHost, string fallbackHost, IBuiltInFileQuery? builtInQuery) : InitializeParameters
{
    public string DefaultHost { get; } = defaultHost;
    public string FallbackHost { get; } = fallbackHost;
    public IBuiltInFileQuery? BuiltInQuery { get; } = builtInQuery;
    internal override PackageMode Mode => PackageMode.Hosted;
}
