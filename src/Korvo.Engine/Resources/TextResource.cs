using System.Text;

namespace Korvo.Engine;

/// <summary>A text or binary file of the build resources.</summary>
public sealed class TextResource(string path, byte[] bytes)
{
    private string? _text;

    public string Path { get; } = path;

    public byte[] Bytes { get; } = bytes;

    public string Text => _text ??= Encoding.UTF8.GetString(Bytes);
}
