namespace Korvo.Engine;

/// <summary>A colour setting of the built-in UI: kept as its "#rrggbbaa" text and parsed at the first draw after it is set.</summary>
internal struct HexColor(string text)
{
    private Rgba? _rgba;

    public string Text { get; } = text;

    public Rgba Value => _rgba ??= Rgba.Parse(Text);
}
