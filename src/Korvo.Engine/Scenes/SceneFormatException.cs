namespace Korvo.Engine;

/// <summary>A scene or template that cannot be read or built; the message names the source and the fault.</summary>
public sealed class SceneFormatException(string source, string problem, Exception? inner = null)
    : Exception($"{source}: {problem}", inner);
