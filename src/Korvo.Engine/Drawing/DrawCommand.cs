namespace Korvo.Engine;

public enum DrawKind : byte
{
    /// <summary>A filled rectangle, optionally with rounded corners.</summary>
    Quad,

    /// <summary>A texture (or a part of it) stretched over the rectangle.</summary>
    Image,

    /// <summary>A texture drawn with fixed borders and a stretched middle.</summary>
    NineSlice,

    Text,
    PushClip,
    PopClip,
}

public enum TextAlign : byte
{
    Left,
    Center,
    Right,
}

public enum TextVerticalAlign : byte
{
    Top,
    Middle,
    Bottom,
}

/// <summary>Borders of a nine-slice image, in texture pixels.</summary>
public readonly record struct Insets(float Left, float Top, float Right, float Bottom);

/// <summary>
/// One entry of the display list. A plain value so building the list each frame allocates nothing once
/// the list has grown; text and textures are shared references.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public RectF Rect;
    public Rgba Color;
    public Texture? Texture;

    /// <summary>Part of the texture to draw, in pixels; empty means the whole texture.</summary>
    public RectF Source;

    public Insets Slice;
    public float CornerRadius;
    public string? Text;
    public string? Font;
    public float FontSize;
    public TextAlign Align;
    public TextVerticalAlign VerticalAlign;
    public bool Bold;
    public float Outline;
    public Rgba OutlineColor;

    /// <summary>What receives pointer events over this entry; null lets them through.</summary>
    public IPointerTarget? Target;
}
