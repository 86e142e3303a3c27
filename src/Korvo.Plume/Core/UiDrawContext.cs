/*
 * Turns quads, images and text into display list entries, in the order of the calls. The paint
 * gives the final colour and the pointer receiver; since an entry also catches pointer events, a
 * fully transparent quad or image is still added when it has a receiver. Nine-slice images go from
 * Image through Row to Piece, which drops empty parts. A PushClip needs a matching PopClip after
 * the clipped drawing.
 */
using Korvo.Engine;

namespace Korvo.Plume;

/// <summary>Adds the toolkit's drawing to the display list; nine-slice images become nine plain image entries.</summary>
public sealed class UiDrawContext(DisplayList display)
{
    public DisplayList Display { get; } = display;

    public void Quad(RectF rect, Rgba color, float cornerRadius, in UiPaint paint)
    {
        var c = paint.Apply(color);
        if (c.A == 0 && paint.Receiver is null)
            return;
        Display.Add(new DrawCommand { Kind = DrawKind.Quad, Rect = rect, Color = c, CornerRadius = cornerRadius, Target = paint.Receiver });
    }

    /// <summary>An invisible entry that only catches pointer events.</summary>
    public void HitArea(RectF rect, IPointerTarget target) =>
        Display.Add(new DrawCommand { Kind = DrawKind.Quad, Rect = rect, Color = Rgba.Clear, Target = target });

    public void Image(RectF rect, UiImageSource image, Rgba color, float scaleX, float scaleY, in UiPaint paint)
    {
        // Nothing is added without a texture or an area, so such an image catches no pointer
        // events either.
        if (image.Texture is null || rect.Width <= 0 || rect.Height <= 0)
            return;
        var c = paint.Apply(color);
        if (c.A == 0 && paint.Receiver is null)
            return;
        if (image.Slice is not { } s)
        {
            Piece(rect, image.Texture, image.Source, c, paint.Receiver);
            return;
        }

        // Borders keep their size (scaled with the object) unless the rectangle is too small for them.
        var l = s.Left * scaleX;
        var r = s.Right * scaleX;
        var t = s.Top * scaleY;
        var b = s.Bottom * scaleY;
        if (l + r > rect.Width)
        {
            // Borders of 30 and 10 in a width of 20 give k = 0.5 and become 15 and 5: their ratio
            // stays and the middle column is empty. Unshrunk, the left and right pieces would
            // overlap.
            var k = rect.Width / (l + r);
            l *= k;
            r *= k;
        }

        if (t + b > rect.Height)
        {
            var k = rect.Height / (t + b);
            t *= k;
            b *= k;
        }

        var src = image.Source;
        // Cuts in the texture use the unscaled borders, cuts in the rectangle the scaled ones.
        // With borders of 10 and a scale of 2, a source from 0 to 64 is cut at 10 and 54, and a
        // rectangle from 100 to 300 at 120 and 280.
        float sx0 = src.X, sx1 = src.X + s.Left, sx2 = src.Right - s.Right, sx3 = src.Right;
        float sy0 = src.Y, sy1 = src.Y + s.Top, sy2 = src.Bottom - s.Bottom, sy3 = src.Bottom;
        float dx0 = rect.X, dx1 = rect.X + l, dx2 = rect.Right - r, dx3 = rect.Right;
        float dy0 = rect.Y, dy1 = rect.Y + t, dy2 = rect.Bottom - b, dy3 = rect.Bottom;
        // The top, middle and bottom rows: corners keep the border size, top and bottom edges
        // stretch across, side edges stretch down, and the centre stretches both ways.
        Row(image.Texture, c, paint.Receiver, sy0, sy1, dy0, dy1, sx0, sx1, sx2, sx3, dx0, dx1, dx2, dx3);
        Row(image.Texture, c, paint.Receiver, sy1, sy2, dy1, dy2, sx0, sx1, sx2, sx3, dx0, dx1, dx2, dx3);
        Row(image.Texture, c, paint.Receiver, sy2, sy3, dy2, dy3, sx0, sx1, sx2, sx3, dx0, dx1, dx2, dx3);
    }

    public void Text(RectF rect, string text, string font, float size, Rgba color, TextAlign align, bool bold, float outline, Rgba outlineColor, in UiPaint paint)
    {
        var c = paint.Apply(color);
        // Unlike quads and images, transparent text is dropped even when it has a receiver.
        if (c.A == 0 || text.Length == 0)
            return;
        Display.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Rect = rect,
            Text = text,
            Font = font,
            FontSize = size,
            Color = c,
            Align = align,
            VerticalAlign = TextVerticalAlign.Middle,
            Bold = bold,
            Outline = outline,
            OutlineColor = paint.Apply(outlineColor),
            Target = paint.Receiver,
        });
    }

    public void PushClip(RectF rect) => Display.PushClip(rect);

    public void PopClip() => Display.PopClip();

    private void Row(Texture tex, Rgba c, IPointerTarget? target, float sy0, float sy1, float dy0, float dy1, float sx0, float sx1, float sx2, float sx3, float dx0, float dx1, float dx2, float dx3)
    {
        if (dy1 - dy0 <= 0 || sy1 - sy0 <= 0)
            return;
        Piece(new RectF(dx0, dy0, dx1 - dx0, dy1 - dy0), tex, new RectF(sx0, sy0, sx1 - sx0, sy1 - sy0), c, target);
        Piece(new RectF(dx1, dy0, dx2 - dx1, dy1 - dy0), tex, new RectF(sx1, sy0, sx2 - sx1, sy1 - sy0), c, target);
        Piece(new RectF(dx2, dy0, dx3 - dx2, dy1 - dy0), tex, new RectF(sx2, sy0, sx3 - sx2, sy1 - sy0), c, target);
    }

    private void Piece(RectF dest, Texture tex, RectF source, Rgba c, IPointerTarget? target)
    {
        // A border of 0 gives a piece without width or height, which ends here. Images without
        // slices pass the same check, so an empty source adds nothing.
        if (dest.Width <= 0 || dest.Height <= 0 || source.Width <= 0 || source.Height <= 0)
            return;
        Display.Add(new DrawCommand { Kind = DrawKind.Image, Rect = dest, Texture = tex, Source = source, Color = c, Target = target });
    }
}
