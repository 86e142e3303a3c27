/*
 * Shifts the owner's children by a clamped scroll offset and clips them to the owner's rectangle.
 * Draw registers the pane as a hit area and hands it to the children as their inherited pointer
 * target, so a drag that starts on a child without its own target still scrolls. Draw also stores
 * the screen scale that the pointer methods need to turn screen distances into owner units.
 */
using Korvo.Engine;

namespace Korvo.Plume;

/// <summary>
/// Scrolls a component's children vertically inside the component's rectangle. With touch scrolling on, a
/// drag moves the content; the position is kept within the content's height.
/// </summary>
public sealed class UiScrollPane : IPointerTarget
{
    private float _scrollY;
    private float _dragStartPointer;
    private float _dragStartScroll;
    private float _screenScale = 1f;
    private bool _dragging;

    internal UiScrollPane(UiComponent owner) => Owner = owner;

    public UiComponent Owner { get; }

    public bool TouchEnabled { get; set; } = true;

    /// <summary>How far the content is scrolled down, in the owner's units.</summary>
    public float ScrollY
    {
        get => _scrollY;
        set => _scrollY = Math.Clamp(value, 0, MaxScrollY);
    }

    public float ViewHeight => Owner.Height;

    /// <summary>The bottom of the lowest visible child.</summary>
    public float ContentHeight
    {
        get
        {
            var bottom = 0f;
            var children = Owner.Children;
            for (var i = 0; i < children.Count; i++)
            {
                var c = children[i];
                if (c.Visible)
                    bottom = Math.Max(bottom, c.Y + c.Height);
            }

            return bottom;
        }
    }

    /// <summary>
    /// Never negative, so the range in ScrollY stays valid: content 500 in a view of 300 gives 200,
    /// and shorter content gives 0.
    /// </summary>
    public float MaxScrollY => Math.Max(0, ContentHeight - ViewHeight);

    string IPointerTarget.PointerName => Owner.Name;

    public void ScrollToTop() => _scrollY = 0;

    public void ScrollToBottom() => _scrollY = MaxScrollY;

    /// <summary>
    /// Reassigning the offset clamps it again after the content or the view has changed size.
    /// </summary>
    internal void Refresh() => ScrollY = _scrollY;

    internal void Draw(UiDrawContext ctx, in UiTransform t, in UiPaint paint, List<UiObject> children)
    {
        _screenScale = t.ScaleY;
        var view = t.Map(0, 0, Owner.Width, Owner.Height);
        var inner = paint;
        if (paint.Receiver is not null && TouchEnabled)
        {
            ctx.HitArea(view, this);
            inner = paint.With(1, 1, this);
        }

        ctx.PushClip(view);
        UiComponent.DrawChildren(ctx, t.Translate(0, -ScrollY), inner, children);
        ctx.PopClip();
    }

    void IPointerTarget.PointerDown(in PointerEvent e)
    {
        _dragging = TouchEnabled;
        _dragStartPointer = e.Y;
        _dragStartScroll = _scrollY;
    }

    void IPointerTarget.PointerMove(in PointerEvent e)
    {
        // Measured from the press, not from the last move, so no error builds up. Dragging up by
        // 30 pixels at scale 1.5 scrolls down 20 units.
        if (_dragging && _screenScale > 0)
            ScrollY = _dragStartScroll - ((e.Y - _dragStartPointer) / _screenScale);
    }

    void IPointerTarget.PointerUp(in PointerEvent e, bool click)
    {
        ((IPointerTarget)this).PointerMove(e);
        // Cleared only after the release position has been applied as a last move.
        _dragging = false;
    }
}
