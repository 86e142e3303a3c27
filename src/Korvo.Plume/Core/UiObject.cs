using Korvo.Engine;

namespace Korvo.Plume;

/// <summary>
/// Base of everything the toolkit draws. Position and size are in the units of the UI root's design
/// resolution, relative to the parent; scale applies about the pivot (0 to 1 of the size) and does not
/// move the object's unscaled rectangle.
/// </summary>
public abstract class UiObject
{
    private float _width;
    private float _height;

    public string Name { get; set; } = string.Empty;

    public UiComponent? Parent { get; internal set; }

    public float X { get; set; }

    public float Y { get; set; }

    public virtual float Width => _width;

    public virtual float Height => _height;

    public float ScaleX { get; set; } = 1f;

    public float ScaleY { get; set; } = 1f;

    public float PivotX { get; set; }

    public float PivotY { get; set; }

    public float Alpha { get; set; } = 1f;

    public bool Visible { get; set; } = true;

    /// <summary>False lets pointer events pass through this object and its children.</summary>
    public bool Touchable { get; set; } = true;

    /// <summary>How this object follows its parent's size changes.</summary>
    public UiRelation Relations { get; set; }

    public bool IsDisposed { get; private set; }

    /// <summary>The root this object is shown under, or null when it is not on the screen.</summary>
    public UiRoot? Root => Nearest<UiRoot>();

    /// <summary>The window that holds this object (or is it), if any.</summary>
    public UiWindow? Window => Nearest<UiWindow>();

    public void SetPosition(float x, float y)
    {
        X = x;
        Y = y;
    }

    public void SetSize(float width, float height)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        var dw = width - _width;
        var dh = height - _height;
        if (dw == 0 && dh == 0)
            return;
        _width = width;
        _height = height;
        OnSizeChanged(dw, dh);
    }

    public void SetScale(float scaleX, float scaleY)
    {
        ScaleX = scaleX;
        ScaleY = scaleY;
    }

    public void SetPivot(float pivotX, float pivotY)
    {
        PivotX = pivotX;
        PivotY = pivotY;
    }

    /// <summary>Tweens the scale; a running scale tween of this object is replaced.</summary>
    public UiTween ScaleTo(float scaleX, float scaleY, float duration) =>
        StartTween(UiTweenProperty.Scale, ScaleX, ScaleY, scaleX, scaleY, duration);

    public UiTween FadeTo(float alpha, float duration) =>
        StartTween(UiTweenProperty.Alpha, Alpha, 0, alpha, 0, duration);

    public UiTween MoveTo(float x, float y, float duration) =>
        StartTween(UiTweenProperty.Position, X, Y, x, y, duration);

    /// <summary>Removes the object from its parent, stops its tweens and those of its children.</summary>
    public virtual void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        UiRoot.KillTweensOf(this);
        Parent?.RemoveChild(this);
    }

    /// <summary>Called by the parent when the parent's size changed.</summary>
    internal void FollowParent(float dw, float dh)
    {
        var r = Relations;
        if (r == UiRelation.None)
            return;
        float x = X, y = Y, w = _width, h = _height;
        if ((r & UiRelation.Width) != 0)
            w += dw;
        if ((r & UiRelation.Height) != 0)
            h += dh;
        if ((r & UiRelation.Right) != 0)
            x += dw;
        if ((r & UiRelation.Bottom) != 0)
            y += dh;
        if ((r & UiRelation.CenterX) != 0)
            x += dw / 2;
        if ((r & UiRelation.CenterY) != 0)
            y += dh / 2;
        SetPosition(x, y);
        SetSize(w, h);
    }

    internal void Build(UiDrawContext ctx, in UiTransform parent, in UiPaint paint)
    {
        if (!Visible || Alpha <= 0 || ScaleX <= 0 || ScaleY <= 0)
            return;
        var t = parent.Child(X, Y, Width, Height, ScaleX, ScaleY, PivotX, PivotY);
        Draw(ctx, t, paint.With(Alpha, 1f, Touchable ? ReceiverFor(paint.Receiver) : null));
    }

    /// <summary>Who gets pointer events over this object: an interactive object answers itself.</summary>
    protected virtual IPointerTarget? ReceiverFor(IPointerTarget? inherited) => inherited;

    protected virtual void OnSizeChanged(float dw, float dh)
    {
    }

    /// <summary>Adds this object's drawing; <paramref name="t"/> maps its local units to the screen.</summary>
    protected abstract void Draw(UiDrawContext ctx, in UiTransform t, in UiPaint paint);

    /// <summary>This object or the closest of its parents that is a <typeparamref name="T"/>.</summary>
    private T? Nearest<T>()
        where T : UiObject
    {
        for (UiObject? o = this; o is not null; o = o.Parent)
        {
            if (o is T match)
                return match;
        }

        return null;
    }

    private UiTween StartTween(UiTweenProperty property, float fromA, float fromB, float toA, float toB, float duration) =>
        UiRoot.Inst.Tweens.Start(new UiTween(this, property, fromA, fromB, toA, toB, duration));

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
