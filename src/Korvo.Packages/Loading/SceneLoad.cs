namespace Korvo.Packages.Loading;

/// <summary>What a scene request hands to <see cref="PackageSystem.SceneLoader"/>.</summary>
public sealed record SceneLoad(string Location, byte[] Content, bool Additive, bool Activate, int Priority);
