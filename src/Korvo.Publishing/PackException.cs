namespace Korvo.Publishing;

/// <summary>A failure the tool reports as one line and a non-zero exit code.</summary>
public sealed class PackException(string message) : Exception(message);
