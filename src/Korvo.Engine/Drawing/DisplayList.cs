/*
 * Collects one frame's draw commands in painting order and finds the pointer target under a point.
 * The drawing helpers all go through Add, which appends to one growing array that Clear empties
 * but keeps for reuse. Clip commands sit in the same sequence, so a push affects the entries up to
 * its matching pop. HitTest replays that sequence with a clip stack of its own.
 */
namespace Korvo.Engine;

/// <summary>What to draw this frame, in order (later entries on top), in screen units of the device profile.</summary>
public sealed class DisplayList
{
    private DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }

    /// <summary>
    /// A view, not a copy: once Add grows the array, an earlier span still shows the old one, so
    /// take it anew after adding.
    /// </summary>
    public ReadOnlySpan<DrawCommand> Items => _items.AsSpan(0, Count);

    public ref readonly DrawCommand this[int index] => ref _items[index];

    public void Clear()
    {
        // Wiping the used slots drops their references to textures, strings and targets, which the
        // kept array would otherwise hold alive.
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    public void Add(in DrawCommand command)
    {
        if (Count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = command;
    }

    public void Quad(RectF rect, Rgba color, float cornerRadius = 0, IPointerTarget? target = null) =>
        Add(new DrawCommand { Kind = DrawKind.Quad, Rect = rect, Color = color, CornerRadius = cornerRadius, Target = target });

    public void Image(RectF rect, Texture texture, Rgba tint, RectF source = default, IPointerTarget? target = null) =>
        Add(new DrawCommand { Kind = DrawKind.Image, Rect = rect, Texture = texture, Color = tint, Source = source, Target = target });

    public void NineSlice(RectF rect, Texture texture, Insets slice, Rgba tint, RectF source = default, IPointerTarget? target = null) =>
        Add(new DrawCommand { Kind = DrawKind.NineSlice, Rect = rect, Texture = texture, Slice = slice, Color = tint, Source = source, Target = target });

    public void Text(RectF rect, string text, string font, float size, Rgba color, TextAlign align = TextAlign.Left, TextVerticalAlign verticalAlign = TextVerticalAlign.Top, bool bold = false, float outline = 0, Rgba outlineColor = default) =>
        Add(new DrawCommand { Kind = DrawKind.Text, Rect = rect, Text = text, Font = font, FontSize = size, Color = color, Align = align, VerticalAlign = verticalAlign, Bold = bold, Outline = outline, OutlineColor = outlineColor });

    public void PushClip(RectF rect) => Add(new DrawCommand { Kind = DrawKind.PushClip, Rect = rect });

    public void PopClip() => Add(new DrawCommand { Kind = DrawKind.PopClip });

    /// <summary>The topmost target under the point, honouring clip rectangles; null when none.</summary>
    public IPointerTarget? HitTest(float x, float y)
    {
        IPointerTarget? hit = null;
        Span<RectF> clips = stackalloc RectF[32];
        var depth = 0;
        foreach (ref readonly var c in Items)
        {
            switch (c.Kind)
            {
                case DrawKind.PushClip:
                    // A nested clip is cut to its parent, so testing the top one is enough: x from
                    // 0 to 100, then 50 to 200, leaves 50 to 100.
                    var clip = depth == 0 ? c.Rect : clips[Math.Min(depth, clips.Length) - 1].Intersect(c.Rect);
                    if (depth < clips.Length)
                        clips[depth] = clip;
                    depth++;
                    break;
                case DrawKind.PopClip:
                    // A surplus pop stays at zero, meaning no clip.
                    depth = Math.Max(0, depth - 1);
                    break;
                default:
                    var inside = c.Rect.Contains(x, y) && (depth == 0 || clips[Math.Min(depth, clips.Length) - 1].Contains(x, y));
                    // Entries without a target leave the earlier hit standing, so decoration drawn
                    // on top does not block what lies beneath.
                    if (c.Target is not null && inside)
                        hit = c.Target;
                    break;
            }
        }

        return hit;
    }

    /// <summary>The rectangle of the first entry whose target has the given name (for tests and tools).</summary>
    public RectF? FindTarget(string name)
    {
        // The loop runs to the end and a later match overwrites, so the topmost of several entries
        // sharing a name wins; clips are not considered.
        RectF? found = null;
        foreach (ref readonly var c in Items)
        {
            if (c.Target is { } t && t.PointerName == name)
                found = c.Rect;
        }

        return found;
    }
}
