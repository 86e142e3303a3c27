using Korvo.Engine;
using Korvo.Plume;

namespace UI.Out;

/// <summary>A modal notice with a title and a scrolling text; <see cref="TillClose"/> completes after the player closes it.</summary>
public class WinNotice : OutWinBase
{
    private UiText noticeContentTitle = null!;
    private UiLabel noticeContent = null!;
    private UiButton close_btn = null!;
    private bool mIsClose;

    public void SetAndShow(string contentTitle, string content)
    {
        Show();
        CenterOnRoot();

        // A notice shown again waits for its own close, not for the one before.
        mIsClose = false;
        noticeContentTitle.Text = contentTitle;
        noticeContent.Title = content;
        var pane = noticeContent.ScrollPane ?? throw new UiLibraryException("WinNotice: the label 'noticeContent' has no scroll pane.");
        var text = noticeContent.Child("title") ?? throw new UiLibraryException("WinNotice: the label 'noticeContent' has no child 'title'.");
        pane.TouchEnabled = text.Height > noticeContent.Height;
        pane.ScrollToTop();
    }

    /// <summary>Completes half a second after the window has been closed or disposed.</summary>
    public async Task TillClose()
    {
        await EngineTime.Delay(20);
        while (!IsDisposed && !mIsClose)
            await EngineTime.Delay(20);
        await EngineTime.Delay(500);
    }

    protected override void OnInit()
    {
        base.OnInit();
        Content = UiPackages.Create(ConstPkgName.Com_Start, "WinNotice");
        noticeContentTitle = Bind<UiText>("noticeContentTitle");
        noticeContent = Bind<UiLabel>("noticeContent");
        close_btn = Bind<UiButton>("close_btn");
        close_btn.Clicked += OnCloseClick;
        IsModal = true;
    }

    private void OnCloseClick()
    {
        mIsClose = true;
        Hide();
    }
}
