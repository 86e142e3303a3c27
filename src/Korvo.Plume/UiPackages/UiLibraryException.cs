namespace Korvo.Plume;

/// <summary>A package that cannot be read, or an item it does not have.</summary>
public sealed class UiLibraryException(string message, Exception? inner = null) : Exception(message, inner);
