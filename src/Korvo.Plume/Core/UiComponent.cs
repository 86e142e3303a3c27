/*
 * Keeps an ordered list of children and passes drawing, size changes and disposal down to them.
 * AddChildAt and RemoveChild change the list and the child's Parent together, so a child moves
 * between parents instead of being in two. Draw adds the component's own drawing first, then the
 * children, which the scroll pane draws instead when there is one.
 */
using Korvo.Engine;

namespace Korvo.Plume;

/// <summary>An object with children (found by name), controllers with pages, and transitions.</summary>
public class UiComponent : UiObject
{
    private readonly List<UiObject> _children = [];
    private readonly List<UiController> _controllers = [];
    private readonly List<UiTransition> _transitions = [];

    public IReadOnlyList<UiObject> Children => _children;

    public IReadOnlyList<UiController> Controllers => _controllers;

    public IReadOnlyList<UiTransition> Transitions => _transitions;

    /// <summary>Scrolls the children inside this component's rectangle, when the component has one.</summary>
    public UiScrollPane? ScrollPane { get; internal set; }

    public T AddChild<T>(T child)
        where T : UiObject => AddChildAt(child, _children.Count);

    public T AddChildAt<T>(T child, int index)
        where T : UiObject
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child is UiWindow or UiRoot)
            throw new InvalidOperationException($"{child} is shown through the root, not added as a child.");
        // The walk starts at this component and goes up. A cycle would make drawing and upward
        // searches such as Root run without end.
        for (UiObject? p = this; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, child))
                throw new InvalidOperationException($"{child} cannot become a child of itself or of its own descendant.");
        }

        // Detaching comes first, so the index counts the list without the child. Calling AddChild
        // again for the first of 3 children passes index 3, which the clamp lowers to 2, the end
        // of the shortened list.
        child.Parent?.RemoveChild(child);
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
        child.Parent = this;
        return child;
    }

    /// <summary>
    /// Parent is cleared only when the child was in this list; with dispose set, the child is
    /// disposed either way.
    /// </summary>
    public void RemoveChild(UiObject child, bool dispose = false)
    {
        if (_children.Remove(child))
            child.Parent = null;
        if (dispose)
            child.Dispose();
    }

    public int IndexOf(UiObject child) => _children.IndexOf(child);

    /// <summary>The first child with the name, or null.</summary>
    public UiObject? Child(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name)
                return c;
        }

        return null;
    }

    /// <summary>
    /// Also null when the first child of that name is not a T; later children with the same name
    /// are not tried.
    /// </summary>
    public T? Child<T>(string name)
        where T : UiObject => Child(name) as T;

    public UiController? Controller(string name)
    {
        foreach (var c in _controllers)
        {
            if (c.Name == name)
                return c;
        }

        return null;
    }

    public UiTransition? Transition(string name)
    {
        foreach (var t in _transitions)
        {
            if (t.Name == name)
                return t;
        }

        return null;
    }

    public void AddController(UiController controller)
    {
        if (Controller(controller.Name) is not null)
            throw new InvalidOperationException($"{this} already has a controller '{controller.Name}'.");
        _controllers.Add(controller);
    }

    internal void AddTransition(UiTransition transition) => _transitions.Add(transition);

    public override void Dispose()
    {
        if (IsDisposed)
            return;
        foreach (var t in _transitions)
            t.Stop();
        // A child removes itself from _children as it is disposed, so the loop runs over a copy;
        // changing the list under foreach would throw.
        foreach (var c in _children.ToArray())
            c.Dispose();
        base.Dispose();
    }

    protected override void OnSizeChanged(float dw, float dh)
    {
        // Children get the change, not the new size: a parent growing from 100 to 120 wide moves a
        // Right child by 20. The pane is refreshed once they have their new places.
        foreach (var c in _children)
            c.FollowParent(dw, dh);
        ScrollPane?.Refresh();
    }

    protected override void Draw(UiDrawContext ctx, in UiTransform t, in UiPaint paint)
    {
        DrawSelf(ctx, t, paint);
        if (ScrollPane is { } pane)
        {
            pane.Draw(ctx, t, paint, _children);
            return;
        }

        DrawChildren(ctx, t, paint, _children);
    }

    /// <summary>Drawing of the component itself, under its children.</summary>
    protected virtual void DrawSelf(UiDrawContext ctx, in UiTransform t, in UiPaint paint)
    {
    }

    /// <summary>
    /// List order is drawing order, so the index given to AddChildAt also decides when a child is
    /// drawn.
    /// </summary>
    internal static void DrawChildren(UiDrawContext ctx, in UiTransform t, in UiPaint paint, List<UiObject> children)
    {
        for (var i = 0; i < children.Count; i++)
            children[i].Build(ctx, t, paint);
    }
}
