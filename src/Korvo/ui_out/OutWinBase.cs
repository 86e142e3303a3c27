using Korvo.Plume;

namespace UI.Out;

/// <summary>Base of the start-up windows: they open with a scale-up and close with a scale-down, and can say when the closing has finished.</summary>
public class OutWinBase : UiWindow
{
    public const float AnimationSeconds = 0.3f;

    /// <summary>Runs once after the scale-down has finished.</summary>
    public Action? onHideComplete;

    public ShowAni showAni = ShowAni.Scale;

    public HideAni hideAni = HideAni.Scale;

    public enum ShowAni
    {
        None = 0,
        Scale = 1,
    }

    public enum HideAni
    {
        None = 0,
        Scale = 1,
    }

    /// <summary>Sets <see cref="onHideComplete"/>, replacing any earlier one.</summary>
    public void AddOnHideComplete(Action action) => onHideComplete = action;

    protected override void DoShowAnimation()
    {
        OnShown();
        if (showAni != ShowAni.Scale)
            return;
        SetScale(0.1f, 0.1f);
        SetPivot(0.5f, 0.5f);
        ScaleTo(1f, 1f, AnimationSeconds).WithRealTime().WithEase(UiEase.BackOut);
    }

    /// <summary>Runs <see cref="UiWindow.OnHide"/> first; the toolkit runs it again when the window leaves the screen.</summary>
    protected override void DoHideAnimation()
    {
        OnHide();
        if (hideAni != HideAni.Scale)
        {
            HideImmediately();
            return;
        }

        SetPivot(0.5f, 0.5f);
        ScaleTo(0.1f, 0.1f, AnimationSeconds).WithRealTime().WithEase(UiEase.QuadIn).OnComplete(OnHideComplete);
    }

    protected virtual void OnHideComplete()
    {
        HideImmediately();
        onHideComplete?.Invoke();
        onHideComplete = null;
    }

    /// <summary>The content's child of that name and type; a package without it is an error that names it.</summary>
    protected T Bind<T>(string name)
        where T : UiObject =>
        Content?.Child<T>(name)
            ?? throw new UiLibraryException($"{GetType().Name}: the content has no {typeof(T).Name} named '{name}'.");
}
