namespace Korvo.Packages.Loading;

/// <summary>A load that cannot give its asset: unknown location, missing or damaged bundle.</summary>
internal sealed class AssetLoadException(string message) : Exception(message);
