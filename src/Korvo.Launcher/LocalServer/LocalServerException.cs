namespace Korvo.Launcher;

/// <summary>The local server cannot run; the message says why and what to do.</summary>
internal sealed class LocalServerException(string message) : Exception(message);
