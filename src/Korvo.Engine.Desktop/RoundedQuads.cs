using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvo.Engine.Desktop;

/// <summary>
/// Draws quads with rounded corners under the painter's camera: four quarters of a <see cref="CornerDisc"/>
/// as big on screen as the radius, and the plain middle and sides between them, none overlapping, so a
/// translucent quad is even. One disc texture per radius in window pixels, released when no longer drawn.
/// </summary>
internal sealed class RoundedQuads
{
    // Larger corners stretch this disc: their edge softens a little but costs no more memory.
    private const int MaxRadius = 128;

    private readonly TextureCache _textures;
    private readonly GpuCache<int, Texture> _discs;

    public RoundedQuads(TextureCache textures)
    {
        _textures = textures;
        _discs = new GpuCache<int, Texture>(
            radius => Texture.FromPixels($"corner disc {radius}", radius * 2, radius * 2, CornerDisc.Pixels(radius)),
            static _ => { }); // the texture cache lets its GPU copy go once it is no longer drawn
    }

    /// <summary>Draws <paramref name="rect"/> (device units) with corners of <paramref name="radius"/>, at most half its short side.</summary>
    public void Draw(RectF rect, float radius, float scale, Color color)
    {
        var r = Math.Min(radius, Math.Min(rect.Width, rect.Height) / 2);
        var texels = Math.Min(MaxRadius, (int)float.Round(r * scale));
        if (texels < 1 || _textures.Get(_discs.Get(texels)) is not { Id: not 0 } disc)
        {
            DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), color);
            return;
        }

        var (left, top, right, bottom) = (rect.X, rect.Y, rect.Right - r, rect.Bottom - r);
        Corner(disc, texels, 0, 0, left, top, r, color);
        Corner(disc, texels, 1, 0, right, top, r, color);
        Corner(disc, texels, 0, 1, left, bottom, r, color);
        Corner(disc, texels, 1, 1, right, bottom, r, color);
        Fill(left + r, top, right - left - r, rect.Height, color);
        Fill(left, top + r, r, bottom - top - r, color);
        Fill(right, top + r, r, bottom - top - r, color);
    }

    /// <summary>Counts a frame; discs not drawn for a while are let go.</summary>
    public void EndFrame() => _discs.EndFrame();

    private static void Corner(Texture2D disc, int texels, int column, int row, float x, float y, float r, Color color) =>
        DrawTexturePro(disc, new Rectangle(column * texels, row * texels, texels, texels), new Rectangle(x, y, r, r), Vector2.Zero, 0, color);

    private static void Fill(float x, float y, float width, float height, Color color)
    {
        if (width > 0 && height > 0)
            DrawRectangleRec(new Rectangle(x, y, width, height), color);
    }
}
