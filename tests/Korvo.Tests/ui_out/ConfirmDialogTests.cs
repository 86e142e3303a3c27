/*
 * Checks the confirm dialog and the manager that hands it out, from showing through a button press
 * to reuse or disposal. A shown window is in showList; a press calls back at once and starts a
 * scale-down, and only when that ends does the window move to hideList, where the next Show can
 * take it again. Tests therefore run 0.3 seconds to let an animation finish, or only a few frames
 * to look at the window while it shrinks. Windows created directly with new are outside the
 * manager and are disposed by the test.
 */
using System.Collections;
using Korvo.Core;
using Korvo.Engine;
using Korvo.Plume;
using UI.Out;

namespace Korvo.Tests.UiOut;

public sealed class ConfirmDialogTests : UiOutTest
{
    private static ConfirmWinMgr Mgr => ConfirmWinMgr.Inst;

    /// <summary>
    /// The second Show can't reuse the first window, because only hidden windows are reused; the
    /// later one becomes the top modal window.
    /// </summary>
    [Fact]
    public void Two_shows_without_a_press_give_two_modal_centred_windows_on_screen()
    {
        var a = (ConfirmWindow)Mgr.Show("提示", "第一", "确定", "取消");
        var b = (ConfirmWindow)Mgr.Show("提示", "第二", "确定", "取消");

        Assert.NotSame(a, b);
        Assert.Equal([a, b], Mgr.showList);
        Assert.Empty(Mgr.hideList);
        Assert.True(a.IsShowing && b.IsShowing && a.IsModal);
        Assert.Same(b, UiRoot.Inst.TopModalWindow);
        Assert.Equal((UiRoot.Inst.Width - a.Width) / 2, a.X, 0);
    }

    [Fact]
    public void Ok_calls_back_once_while_shrinking_and_the_window_returns_fresh_after_its_scale_down()
    {
        var box = Mgr.Show("提示", "下载吗？", "确定", "取消");
        var answers = new List<MessageBoxMgrBase.EventId>();
        box.onComplete = answers.Add;
        var win = (ConfirmWindow)box;
        RunSeconds(0.3f);

        Host.Click("okBtn");
        // The answer arrives with the press, before any shrinking. The callback is removed at the
        // same time, so a second press can't answer twice, while the window itself is still
        // showing.
        Assert.Equal([MessageBoxMgrBase.EventId.Ok], answers);
        Assert.Null(box.onComplete);
        Assert.True(win.isOk);
        Assert.True(win.IsShowing);
        Assert.Empty(Mgr.hideList);

        RunSeconds(0.3f);
        Assert.False(win.IsShowing);
        Assert.Equal([win], Mgr.hideList);

        // The hidden window is taken out of hideList and must carry nothing over: callback, isOk,
        // layout page, texts and button titles are all checked for leftovers from its first use.
        var again = (ConfirmWindow)Mgr.Show("标题二", "内容二", "好", "不");
        Assert.Same(win, again);
        Assert.Empty(Mgr.hideList);
        Assert.Null(again.onComplete);
        Assert.False(again.isOk);
        Assert.Equal(0, again.Content!.Controller("type")!.SelectedPage);
        Assert.Equal("内容二", again.Content.Child<UiText>("text")!.Text);
        Assert.Equal("标题二", ((UiLabel)again.Frame!).Title);
        Assert.Equal(("好", "不"), (again.Content.Child<UiButton>("okBtn")!.Title, again.Content.Child<UiButton>("noBtn")!.Title));
    }

    [Fact]
    public void No_answers_No_and_a_press_without_a_callback_only_closes()
    {
        var box = Mgr.Show("提示", "?", "返回", "退出");
        MessageBoxMgrBase.EventId? answer = null;
        box.onComplete = id => answer = id;
        Host.Step();
        Host.Click("noBtn");
        Assert.Equal(MessageBoxMgrBase.EventId.No, answer);
        Assert.False(((ConfirmWindow)box).isOk);

        // No callback is set on this dialog, so the press must cope with null and still close the
        // window.
        var silent = Mgr.Show("提示", "?", "确定", "取消");
        Host.Step();
        Host.Click("okBtn");
        RunSeconds(0.3f);
        Assert.False(((ConfirmWindow)silent).IsShowing);
    }

    [Fact]
    public void A_dialog_asked_for_while_the_first_still_shrinks_is_a_new_window()
    {
        var first = Mgr.Show("提示", "一", "确定", "取消");
        Host.Step();
        Host.Click("okBtn");
        // Five frames are too few for the scale-down to end, so the first window is not yet in
        // hideList and can't be handed out again. It still counts in showList, which makes two.
        Host.RunFrames(5);

        var second = Mgr.Show("提示", "二", "确定", "取消");

        Assert.NotSame(first, second);
        Assert.Equal(2, Mgr.showList.Count);
    }

    [Fact]
    public void A_follow_up_question_from_the_callback_gets_its_own_window_and_the_first_callback_is_already_gone()
    {
        var first = Mgr.Show("提示", "一", "确定", "取消");
        IMessageBox? followUp = null;
        // Starts as a non-null delegate, so finding null later proves that the callback ran and
        // saw its own slot already cleared.
        Action<MessageBoxMgrBase.EventId>? seenDuringCallback = (_) => { };
        first.onComplete = _ =>
        {
            seenDuringCallback = first.onComplete;
            // Show is called while the first window is still handling its press. The follow-up
            // must get another window and stay open when the first one finishes hiding.
            followUp = Mgr.Show("提示", "二", "确定", "取消");
        };
        Host.Step();

        Host.Click("okBtn");

        Assert.Null(seenDuringCallback);
        Assert.NotNull(followUp);
        Assert.NotSame(first, followUp);
        Assert.True(((ConfirmWindow)followUp).IsShowing);
        RunSeconds(0.3f);
        Assert.Equal([(ConfirmWindow)first], Mgr.hideList);
    }

    /// <summary>
    /// With oneBtn set, the cancel button can't be hit and the OK button's centre lies on the
    /// window's centre, to within rounding.
    /// </summary>
    [Fact]
    public void The_single_confirm_layout_shows_only_the_ok_button_centred()
    {
        var win = new ConfirmWindow();
        win.SetAndShow("提示", "只能确定", "知道了", "取消", oneBtn: true);
        MessageBoxMgrBase.EventId? answer = null;
        win.onComplete = id => answer = id;
        RunSeconds(0.3f);

        Assert.Null(Host.Display.FindTarget("noBtn"));
        var ok = Host.Display.FindTarget("okBtn")!.Value;
        var panel = Host.Display.FindTarget("ConfirmWindow") ?? Host.Display.FindTarget(win.Name);
        Assert.Equal(win.X + (win.Width / 2), ok.X + (ok.Width / 2), 1);
        Host.Click("okBtn");
        Assert.Equal(MessageBoxMgrBase.EventId.Ok, answer);
        _ = panel;

        win.SetAndShow("提示", "两个", "确定", "取消", oneBtn: false);
        // Switches a window already shown with two buttons to the single-button layout, which is
        // page 1 of its "type" controller.
        win.SetSingleConfirm();
        Assert.Equal(1, win.Content!.Controller("type")!.SelectedPage);
        win.Dispose();
    }

    /// <summary>
    /// With HideAni.None the window is gone as soon as the click returns. The completion hook
    /// belongs to the scale-down, so it does not run even half a second later.
    /// </summary>
    [Fact]
    public void Without_a_scale_down_the_hide_is_immediate_and_the_completion_never_runs()
    {
        var win = new ConfirmWindow { hideAni = OutWinBase.HideAni.None };
        var completed = 0;
        win.SetAndShow("提示", "?", "确定", "取消", false);
        win.AddOnHideComplete(() => completed++);
        Host.Step();

        Host.Click("okBtn");
        Assert.False(win.IsShowing);
        RunSeconds(0.5f);
        Assert.Equal(0, completed);
        win.Dispose();
    }

    /// <summary>
    /// One Hide call leads to two OnHide calls, so an override has to tolerate running twice. The
    /// completion callback runs once, at the end.
    /// </summary>
    [Fact]
    public void The_hide_hook_runs_at_the_start_and_again_at_the_end_of_the_scale_down()
    {
        var win = new HideCounter();
        win.SetAndShow("提示", "?", "确定", "取消", false);
        var completed = 0;
        win.AddOnHideComplete(() => completed++);
        RunSeconds(0.3f);
        Assert.Equal(1f, win.ScaleX);

        win.Hide();
        Assert.Equal(1, win.Hides);
        RunSeconds(0.3f);
        Assert.Equal((2, 1), (win.Hides, completed));
        // The scale stays at 0.1, where the scale-down ended; the opening animation had brought it
        // to 1.
        Assert.Equal(0.1f, win.ScaleX, 3);
        win.Dispose();
    }

    /// <summary>
    /// The dialog is itself an enumerator that a routine can yield. The wait ends when the window
    /// is hidden, not at the press: five frames after the click the routine is still held.
    /// </summary>
    [Fact]
    public void A_routine_waiting_on_a_shown_dialog_goes_on_once_it_is_hidden()
    {
        var host = new SceneObject("waiter").AddComponent<RoutineHost>();
        var box = Mgr.Show("提示", "等我", "确定", "取消");
        var resumed = false;
        host.StartRoutine(WaitOn((IEnumerator)box, () => resumed = true));
        RunSeconds(0.5f);
        Assert.False(resumed);

        Host.Click("okBtn");
        Host.RunFrames(5);
        Assert.False(resumed);
        RunSeconds(0.3f);
        Assert.True(resumed);
    }

    /// <summary>
    /// The press leaves one window hidden and the other showing, so Dispose has to clear both
    /// lists.
    /// </summary>
    [Fact]
    public void Dispose_destroys_every_window_the_manager_made()
    {
        var a = (ConfirmWindow)Mgr.Show("提示", "一", "确定", "取消");
        var b = (ConfirmWindow)Mgr.Show("提示", "二", "确定", "取消");
        Host.Step();
        Host.Click("okBtn");
        RunSeconds(0.3f);

        Mgr.Dispose();

        Assert.True(a.IsDisposed && b.IsDisposed);
        Assert.Empty(Mgr.showList);
        Assert.Empty(Mgr.hideList);
        Assert.Empty(UiRoot.Inst.Windows);
    }

    /// <summary>
    /// Yields the condition once and runs the action when the routine host resumes it, so the
    /// action marks the moment the wait ended.
    /// </summary>
    private static IEnumerator WaitOn(IEnumerator condition, Action then)
    {
        yield return condition;
        then();
    }

    /// <summary>
    /// Replaces OnHide without calling the base method, so that each call is only counted.
    /// </summary>
    private sealed class HideCounter : ConfirmWindow
    {
        public int Hides { get; private set; }

        protected override void OnHide() => Hides++;
    }
}
