namespace Korvo.Packages.Layout;

/// <summary>A name from a manifest or a request that would leave its folder.</summary>
public sealed class UnsafeNameException(string message) : Exception(message);
