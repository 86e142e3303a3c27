using System.Collections;
using Korvo.Core;
using Korvo.Plume;

namespace UI.Out;

/// <summary>The confirm dialog: a title, a message and one or two buttons; a shown dialog is a wait condition until it hides.</summary>
public class ConfirmWindow : OutWinBase, IMessageBox, IEnumerator
{
    private UiButton m_okBtn = null!;
    private UiButton m_noBtn = null!;
    private UiText m_text = null!;
    private UiLabel m_titleLabel = null!;
    private UiController m_ctrl = null!;

    public Action<MessageBoxMgrBase.EventId>? onComplete { get; set; }

    public bool isOk { get; private set; }

    object? IEnumerator.Current => null;

    public void SetAndShow(string title, string content, string ok, string no, bool oneBtn)
    {
        Show();
        onComplete = null;
        isOk = false;
        CenterOnRoot();
        m_titleLabel.Title = title;
        m_text.Text = content;
        m_okBtn.Title = ok;
        m_noBtn.Title = no;
        m_ctrl.SelectedPage = oneBtn ? 1 : 0;
    }

    /// <summary>Switches a shown dialog to its single ok button.</summary>
    public void SetSingleConfirm() => m_ctrl.SelectedPage = 1;

    protected override void OnInit()
    {
        base.OnInit();
        Content = UiPackages.Create(ConstPkgName.Com_Common, "ConfirmWindow");
        m_okBtn = Bind<UiButton>("okBtn");
        m_okBtn.Clicked += OkClick;
        m_noBtn = Bind<UiButton>("noBtn");
        m_noBtn.Clicked += NoClick;
        m_text = Bind<UiText>("text");
        m_titleLabel = Frame as UiLabel ?? throw new UiLibraryException("ConfirmWindow: the content has no label named 'frame'.");
        m_ctrl = Content.Controller("type") ?? throw new UiLibraryException("ConfirmWindow: the content has no controller 'type'.");
        IsModal = true;
    }

    private void OkClick() => Answer(true, MessageBoxMgrBase.EventId.Ok);

    private void NoClick() => Answer(false, MessageBoxMgrBase.EventId.No);

    private void Answer(bool ok, MessageBoxMgrBase.EventId id)
    {
        Hide();
        isOk = ok;

        // Cleared before the call, so the callback runs at most once even if it asks a follow-up question.
        var done = onComplete;
        onComplete = null;
        done?.Invoke(id);
    }

    bool IEnumerator.MoveNext() => IsShowing;

    void IEnumerator.Reset()
    {
    }
}
