using Korvo.Engine;

namespace Korvo.Plume;

/// <summary>
/// A window on the root's window layer. Its content is a component (usually from a package) and its
/// frame that content's child "frame". Subclasses hook into its life: <see cref="OnInit"/> once on the
/// first show, <see cref="DoShowAnimation"/> each time it comes onto the screen, <see cref="DoHideAnimation"/>
/// when asked to hide, <see cref="OnShown"/> and <see cref="OnHide"/>.
/// </summary>
public class UiWindow : UiComponent, IPointerTarget
{
    private UiComponent? _content;
    private UiObject? _waiting;

    public UiComponent? Content
    {
        get => _content;
        set
        {
            if (ReferenceEquals(value, _content))
                return;
            if (_content is not null)
                RemoveChild(_content);
            _content = value;
            if (value is null)
                return;
            AddChildAt(value, 0);
            value.SetPosition(0, 0);
            SetSize(value.Width, value.Height);
            value.Relations = UiRelation.Size;
        }
    }

    /// <summary>The content's child "frame", the window's decoration.</summary>
    public UiComponent? Frame => _content?.Child<UiComponent>("frame");

    /// <summary>A modal window keeps pointer events from everything under it.</summary>
    public bool IsModal { get; set; }

    public bool IsInitialised { get; private set; }

    /// <summary>True from the moment it is added to the screen until it leaves it (hide animations included).</summary>
    public bool IsShowing => Root is { } root && root.HasWindow(this);

    public bool IsWaiting => _waiting is not null;

    string IPointerTarget.PointerName => Name;

    /// <summary>Puts the window on the screen (running the initialisation hook on the first show), or brings it to the front.</summary>
    public void Show() => UiRoot.Inst.ShowWindow(this);

    /// <summary>Starts hiding: runs <see cref="DoHideAnimation"/> when the window is showing.</summary>
    public void Hide()
    {
        if (IsShowing)
            DoHideAnimation();
    }

    /// <summary>Takes the window off the screen now; <see cref="OnHide"/> runs.</summary>
    public void HideImmediately() => Root?.RemoveWindow(this);

    public void BringToFront() => Root?.BringToFront(this);

    /// <summary>Places the window in the middle of the root.</summary>
    public void CenterOnRoot()
    {
        var root = UiRoot.Inst;
        SetPosition(float.Round((root.Width - Width) / 2), float.Round((root.Height - Height) / 2));
    }

    /// <summary>Covers the whole root.</summary>
    public void FillRoot()
    {
        var root = UiRoot.Inst;
        SetPosition(0, 0);
        SetSize(root.Width, root.Height);
    }

    /// <summary>Covers the window with <see cref="UiSettings.WindowModalWaiting"/> and blocks its input until <see cref="CloseWaiting"/>.</summary>
    public void ShowWaiting()
    {
        if (_waiting is not null || UiSettings.WindowModalWaiting is not { } url)
            return;
        var waiting = UiPackages.CreateFromUrl(url);
        waiting.SetPosition((Width - waiting.Width) / 2, (Height - waiting.Height) / 2);
        waiting.Relations = UiRelation.CenterX | UiRelation.CenterY;
        _waiting = AddChild(waiting);
    }

    public void CloseWaiting()
    {
        _waiting?.Dispose();
        _waiting = null;
    }

    public override void Dispose()
    {
        if (IsDisposed)
            return;
        HideImmediately();
        base.Dispose();
    }

    internal void RunInit()
    {
        if (IsInitialised)
            return;
        IsInitialised = true;
        OnInit();
    }

    internal void RunShowAnimation() => DoShowAnimation();

    internal void RunOnHide() => OnHide();

    /// <summary>Called when the window or something in it is pressed.</summary>
    internal void Touched()
    {
        if (UiSettings.RaiseWindowOnClick && IsShowing)
            BringToFront();
    }

    protected virtual void OnInit()
    {
    }

    protected virtual void OnShown()
    {
    }

    protected virtual void OnHide()
    {
    }

    /// <summary>Runs each time the window is added to the screen; the default only calls <see cref="OnShown"/>.</summary>
    protected virtual void DoShowAnimation() => OnShown();

    /// <summary>Runs when asked to hide; the default takes the window off the screen at once.</summary>
    protected virtual void DoHideAnimation() => HideImmediately();

    protected override IPointerTarget? ReceiverFor(IPointerTarget? inherited) => this;

    protected override void Draw(UiDrawContext ctx, in UiTransform t, in UiPaint paint)
    {
        base.Draw(ctx, t, paint);
        if (_waiting is not null)
            ctx.HitArea(t.Map(0, 0, Width, Height), this);
    }

    void IPointerTarget.PointerDown(in PointerEvent e) => Touched();

    void IPointerTarget.PointerMove(in PointerEvent e)
    {
    }

    void IPointerTarget.PointerUp(in PointerEvent e, bool click)
    {
    }
}
