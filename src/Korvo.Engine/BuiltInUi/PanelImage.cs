namespace Korvo.Engine;

/// <summary>A panel of the built-in UI: a nine-slice image from the build resources, or a rounded rectangle.</summary>
public sealed class PanelImage : ScreenElement
{
    private Texture? _texture;
    private bool _loaded;
    private HexColor _tint = new("#ffffffff");

    /// <summary>Resource path of a PNG; none draws a rectangle in <see cref="Color"/>.</summary>
    public string? Image { get; set; }

    /// <summary>Nine-slice borders in texture pixels: left, top, right, bottom.</summary>
    public float[] Slice { get; set; } = [];

    public float CornerRadius { get; set; }

    public string Color
    {
        get => _tint.Text;
        set => _tint = new(value);
    }

    internal override void Draw(DisplayList display, RectF rect, float scale)
    {
        if (!_loaded)
        {
            _loaded = true;
            _texture = Image is null ? null : BuildResources.Load<Texture>(Image);
        }

        if (_texture is null)
            display.Quad(rect, _tint.Value, CornerRadius * scale);
        else if (Slice.Length == 4)
            display.NineSlice(rect, _texture, new Insets(Slice[0], Slice[1], Slice[2], Slice[3]), _tint.Value);
        else
            display.Image(rect, _texture, _tint.Value);
    }
}
