/*
 * Plays a frame's display list back as Raylib calls, in list order, so later commands cover
 * earlier ones. Paint first stores the letterbox, resets the clip stack and prepares the font
 * atlases, then hands each command to the helper for its kind. The helpers read the stored
 * letterbox, so they rely on Paint having set it for the current window. Text passes through three
 * stages: Text places the block vertically, Line aligns one line and adds outline and bold, and
 * Run places the glyphs.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvo.Engine.Desktop;

/// <summary>
/// Draws a display list into the window. Everything is drawn in device units under a camera that
/// applies the letterbox; only clip rectangles and text positions are worked out in window pixels.
/// </summary>
internal sealed class DisplayPainter(TextureCache textures, FontCache fonts)
{
    /// <summary>
    /// Diagonal copies move by the full outline on both axes, so they land about 1.41 outline
    /// widths away.
    /// </summary>
    private static readonly Vector2[] OutlineDirections =
        [new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1)];

    /// <summary>
    /// Clips in device units, each already cut to the one below it. The bottom entry is the whole
    /// screen and stays for the frame, so Peek has something to return.
    /// </summary>
    private readonly Stack<RectF> _clips = new();
    private readonly RoundedQuads _rounded = new(textures);
    private Letterbox _box;

    public void Paint(DisplayList list, Letterbox box, RectF screen)
    {
        _box = box;
        _clips.Clear();
        _clips.Push(screen);

        // Every text first notes its characters, so each atlas rasterises at most once this frame.
        foreach (ref readonly var c in list.Items)
        {
            // Uses the same conditions and pixel size as Text, so both reach the same atlas.
            // Without this pass, a new character met while drawing would make the atlas unload and
            // reload its font between two texts.
            if (c.Kind == DrawKind.Text && !string.IsNullOrEmpty(c.Text) && c.FontSize > 0)
                fonts.Get(c.Font, c.FontSize * box.Scale, c.Text);
        }

        BeginMode2D(new Camera2D { Offset = new Vector2(box.OffsetX, box.OffsetY), Zoom = box.Scale });
        Scissor(screen);
        foreach (ref readonly var c in list.Items)
        {
            switch (c.Kind)
            {
                case DrawKind.Quad:
                    Quad(c);
                    break;
                case DrawKind.Image:
                    Image(c);
                    break;
                case DrawKind.NineSlice:
                    NineSlice(c);
                    break;
                case DrawKind.Text:
                    Text(c);
                    break;
                case DrawKind.PushClip:
                    // A nested clip can only narrow its parent: 50 to 150 pushed inside 0 to 100
                    // leaves 50 to 100.
                    _clips.Push(_clips.Peek().Intersect(c.Rect));
                    Scissor(_clips.Peek());
                    break;
                case DrawKind.PopClip:
                    // A pop without a matching push leaves the screen clip in place. Raylib keeps
                    // no scissor stack, so the enclosing clip is set again.
                    if (_clips.Count > 1)
                        _clips.Pop();
                    Scissor(_clips.Peek());
                    break;
            }
        }

        EndScissorMode();
        EndMode2D();
        _rounded.EndFrame();
    }

    private void Quad(in DrawCommand c)
    {
        if (c.CornerRadius > 0)
            _rounded.Draw(c.Rect, c.CornerRadius, _box.Scale, ToColor(c.Color));
        else
            DrawRectangleRec(ToRectangle(c.Rect), ToColor(c.Color));
    }

    private void Image(in DrawCommand c)
    {
        if (c.Texture is null || textures.Get(c.Texture) is not { Id: not 0 } texture)
            return;
        DrawTexturePro(texture, SourceOf(c, texture), ToRectangle(c.Rect), Vector2.Zero, 0, ToColor(c.Color));
    }

    private void NineSlice(in DrawCommand c)
    {
        if (c.Texture is null || textures.Get(c.Texture) is not { Id: not 0 } texture)
            return;
        // The margins count texture pixels and lose their fraction, so 7.8 becomes 7.
        var patch = new NPatchInfo
        {
            Source = SourceOf(c, texture),
            Left = (int)c.Slice.Left,
            Top = (int)c.Slice.Top,
            Right = (int)c.Slice.Right,
            Bottom = (int)c.Slice.Bottom,
            Layout = NPatchLayout.NinePatch,
        };
        DrawTextureNPatch(texture, patch, ToRectangle(c.Rect), Vector2.Zero, 0, ToColor(c.Color));
    }

    private void Text(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0)
            return;
        // The atlas is chosen in window pixels, while the layout below stays in device units: size
        // 40 at scale 0.5 asks for a 20-pixel em.
        var atlas = fonts.Get(c.Font, c.FontSize * _box.Scale, c.Text);
        var lineHeight = c.FontSize * atlas.LineHeightPerEm;
        var lines = c.Text.Contains('\n') ? c.Text.Split('\n') : null;
        var height = lineHeight * (lines?.Length ?? 1);
        // Aligns the block as a whole. Three lines of 60 in a rectangle 300 high start 60 below
        // its top when centred; a block taller than the rectangle overflows equally at both ends.
        var top = c.VerticalAlign switch
        {
            TextVerticalAlign.Middle => c.Rect.Y + ((c.Rect.Height - height) / 2),
            TextVerticalAlign.Bottom => c.Rect.Bottom - height,
            _ => c.Rect.Y,
        };
        if (lines is null)
        {
            Line(c, atlas, c.Text, top);
            return;
        }

        for (var i = 0; i < lines.Length; i++)
            Line(c, atlas, lines[i], top + (lineHeight * i));
    }

    private void Line(in DrawCommand c, FontAtlas atlas, string line, float top)
    {
        var width = fonts.Width(c.Font, line, c.FontSize);
        var left = c.Align switch
        {
            TextAlign.Center => c.Rect.X + ((c.Rect.Width - width) / 2),
            TextAlign.Right => c.Rect.Right - width,
            _ => c.Rect.X,
        };

        if (c.Outline > 0 && c.OutlineColor.A > 0)
        {
            var outline = ToColor(c.OutlineColor);
            // The outline goes first so that the fill drawn afterwards covers its inner part.
            foreach (var d in OutlineDirections)
                Run(c, atlas, line, left + (d.X * c.Outline), top + (d.Y * c.Outline), outline);
        }

        var color = ToColor(c.Color);
        Run(c, atlas, line, left, top, color);
        if (c.Bold)
        {
            // Drawn twice, a little apart: at least one window pixel, about a twentieth of the em.
            var shift = Math.Max(1f, c.FontSize * _box.Scale / 20) / _box.Scale;
            // Size 40 at scale 0.5 gives one pixel, which is 2 device units before the camera
            // scales it back.
            Run(c, atlas, line, left + shift, top, color);
        }
    }

    /// <summary>
    /// Sets the glyphs one by one at the advances of the font file, each on a whole window pixel:
    /// they are rasterised at their size on screen, so this keeps them sharp without drifting.
    /// </summary>
    private void Run(in DrawCommand c, FontAtlas atlas, string line, float x, float y, Color color)
    {
        var size = c.FontSize * atlas.LineHeightPerEm;
        var top = SnapY(y);
        // The built-in font has no advances of its own here, so Raylib spaces the line, with the
        // same zero spacing that FontCache.Width measures with.
        if (atlas.File is not { } file)
        {
            DrawTextEx(atlas.Font, line, new Vector2(SnapX(x), top), size, 0, color);
            return;
        }

        foreach (var rune in line.EnumerateRunes())
        {
            if (rune.Value > ' ')
                DrawTextCodepoint(atlas.Font, rune.Value, new Vector2(SnapX(x), top), size, color);
            // The pen itself stays unrounded, so errors don't add up: advances of 10.4 pixels from
            // 0 draw at 0, 10, 21 and 31.
            x += file.Advance(rune.Value) * c.FontSize;
        }
    }

    /// <summary>
    /// Rounds the edges rather than the size, so clips that share an edge meet on the same pixel:
    /// 10.4 to 20.8 becomes 10 to 21, 11 wide. An inverted rectangle gets size zero.
    /// </summary>
    private void Scissor(RectF clip)
    {
        var w = _box.ToWindow(clip);
        var x = (int)float.Round(w.X);
        var y = (int)float.Round(w.Y);
        BeginScissorMode(x, y, Math.Max(0, (int)float.Round(w.Right) - x), Math.Max(0, (int)float.Round(w.Bottom) - y));
    }

    /// <summary>
    /// Rounds in window pixels, then converts back because the camera applies offset and scale
    /// again. With offset 10 and scale 0.5, 4.5 maps to 12.25, rounds to 12 and returns as 4.
    /// </summary>
    private float SnapX(float x) => (float.Round(_box.OffsetX + (x * _box.Scale)) - _box.OffsetX) / _box.Scale;

    private float SnapY(float y) => (float.Round(_box.OffsetY + (y * _box.Scale)) - _box.OffsetY) / _box.Scale;

    /// <summary>
    /// A source without both a positive width and height stands for the whole texture.
    /// </summary>
    private static Rectangle SourceOf(in DrawCommand c, Texture2D texture) =>
        c.Source.Width > 0 && c.Source.Height > 0
            ? ToRectangle(c.Source)
            : new Rectangle(0, 0, texture.Width, texture.Height);

    private static Rectangle ToRectangle(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);
}
