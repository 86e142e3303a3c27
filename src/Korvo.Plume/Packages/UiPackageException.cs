namespace Korvo.Plume;

/// <summary>A package that cannot be read, or an item it does not have.</summary>
public sealed class UiPackageException(string message, Exception? inner = null) : Exception(message, inner);
