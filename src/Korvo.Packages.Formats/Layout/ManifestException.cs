namespace Korvo.Packages.Layout;

/// <summary>A manifest that cannot be used: malformed, unsafe, or refused by the trust check.</summary>
public sealed class ManifestException(string message) : Exception(message);
