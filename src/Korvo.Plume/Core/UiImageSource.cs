using Korvo.Engine;

namespace Korvo.Plume;

/// <summary>An image of a package: a texture, the part of it to draw and optional nine-slice borders.</summary>
public sealed class UiImageSource(string url, Texture? texture, RectF source, Insets? slice)
{
    public string Url { get; } = url;

    /// <summary>Null when the package's art could not be loaded: the image then draws nothing.</summary>
    public Texture? Texture { get; } = texture;

    public RectF Source { get; } = source;

    public Insets? Slice { get; } = slice;

    public override string ToString() => Url;
}
