using Korvo.Packages.Layout;

namespace Korvo.Publishing.Building;

/// <summary>What a build wrote: the manifest and the bundle and patch files that were new in the output folder.</summary>
public sealed record BuildResult(Manifest Manifest, IReadOnlyList<string> NewBundles, IReadOnlyList<string> NewPatches);
