/*
 * Checks the life of pooled message boxes: a box moves from the static list `Showed` to the static
 * list `Hidden` when it is answered or closed, and a later `Show` takes it back from there. Both
 * lists outlive a test, so the base class disposes the boxes before and after each one. A test
 * shows a box, sets `onComplete` on what it got back, answers by a click or a direct call, and
 * then compares the lists.
 */
using System.Collections;
using Korvo.Core;
using Korvo.Engine;

namespace Korvo.Tests.UiOut;

public sealed class MessageBoxTests : UiOutTest
{
    private static string Text(MessageBox box, string path) => box.ChildComponent<TextLabel>(path).Text;

    [Fact]
    public void A_box_with_only_title_and_content_has_the_default_captions_and_is_on_screen()
    {
        var box = MessageBox.Show("网络错误", "请检查网络");
        Host.Step();

        // The two-argument `Show` was given no captions, so the last two values can come only from
        // its defaults.
        Assert.Equal(("网络错误", "请检查网络", "确定", "取消"), (Text(box, "Title"), Text(box, "Content/Text"), Text(box, "Buttons/Ok/Text"), Text(box, "Buttons/No/Text")));
        Assert.Equal("网络错误", box.boxObject!.Name);
        Assert.NotNull(Host.Display.FindTarget("Ok"));
        Assert.Contains(Host.Display.Items.ToArray(), c => c.Text == "请检查网络");
        Assert.Same(box, Assert.Single(MessageBox.Showed));
    }

    [Fact]
    public void The_pressed_box_is_pooled_calls_back_once_and_is_reused_fresh()
    {
        var first = MessageBox.Show("一", "a");
        var second = MessageBox.Show("二", "b");
        var answers = new List<MessageBoxMgrBase.EventId>();
        first.onComplete = answers.Add;
        // The 99 marks a call to the wrong box: if pressing the first box also answered the
        // second, the list would no longer equal a lone Ok.
        second.onComplete = _ => answers.Add((MessageBoxMgrBase.EventId)99);
        Host.Step();

        first.OnClickOk();

        Assert.Equal([MessageBoxMgrBase.EventId.Ok], answers);
        Assert.Null(first.onComplete);
        Assert.True(first.isOk);
        Assert.False(first.boxObject!.ActiveSelf);
        Assert.Equal([first], MessageBox.Hidden);
        Assert.Equal([second], MessageBox.Showed);

        // The first box is the one in the pool, so this call must return it with its answer,
        // active state and texts set anew.
        var third = MessageBox.Show("三", "c", "好", "不");
        Assert.Same(first, third);
        Assert.False(third.isOk);
        Assert.True(third.boxObject!.ActiveSelf);
        Assert.Equal(("三", "好"), (Text(third, "Title"), Text(third, "Buttons/Ok/Text")));
        Assert.Empty(MessageBox.Hidden);
    }

    [Fact]
    public void A_click_on_the_box_button_reaches_the_callback_and_the_backdrop_blocks_the_rest()
    {
        var box = MessageBox.Show("提示", "点我");
        MessageBoxMgrBase.EventId? answer = null;
        box.onComplete = id => answer = id;
        Host.Step();

        // This point lies off both buttons, so the click must leave the box unanswered; the later
        // click on No shows that the callback was in place.
        Host.Click(5, 5);
        Assert.Null(answer);
        Host.Click("No");
        Assert.Equal(MessageBoxMgrBase.EventId.No, answer);
        Assert.False(box.isOk);
    }

    [Fact]
    public void Close_all_pools_every_shown_box_without_calling_back_and_they_keep_their_callbacks()
    {
        var a = MessageBox.Show("一", "a");
        var b = MessageBox.Show("二", "b");
        var calls = 0;
        Action<MessageBoxMgrBase.EventId> callback = _ => calls++;
        a.onComplete = callback;
        b.onComplete = callback;

        MessageBox.CloseAll();

        Assert.Equal(0, calls);
        Assert.Empty(MessageBox.Showed);
        Assert.Equal([a, b], MessageBox.Hidden);
        // `CloseAll` leaves `onComplete` set, unlike a pressed button, so a reused box can still
        // carry the callback of its former user until a caller assigns a new one.
        Assert.Same(callback, MessageBox.Show("三", "c").onComplete);
    }

    [Fact]
    public void Dispose_destroys_boxes_in_both_lists_and_the_next_show_builds_anew()
    {
        var shown = MessageBox.Show("一", "a");
        var closed = MessageBox.Show("二", "b");
        // Answering one box puts it in `Hidden` while the other stays in `Showed`, so `Dispose`
        // has to empty both lists.
        closed.OnClickNo();
        // The scene objects are held here so that they can still be examined after the boxes are
        // disposed.
        var objects = new[] { shown.boxObject!, closed.boxObject! };

        MessageBoxMgr.Inst.Dispose();
        Host.Step();

        Assert.All(objects, o => Assert.True(o.IsDestroyed));
        Assert.Empty(MessageBox.Showed);
        Assert.Empty(MessageBox.Hidden);
        var next = (MessageBox)MessageBoxMgr.Inst.Show("三", "c", "确定", "取消");
        Assert.NotSame(shown, next);
        Assert.NotSame(closed, next);
    }

    [Fact]
    public void A_routine_waiting_on_a_box_goes_on_only_after_it_is_closed()
    {
        var host = new SceneObject("waiter").AddComponent<RoutineHost>();
        var box = MessageBox.Show("提示", "等");
        var resumed = false;
        // The routine yields the box itself as an enumerator, so it stays suspended while the box
        // is open: ten frames pass without a resume, and two are enough after the answer.
        host.StartRoutine(Wait(box, () => resumed = true));
        Host.RunFrames(10);
        Assert.False(resumed);

        box.OnClickOk();
        Host.RunFrames(2);
        Assert.True(resumed);
    }

    [Fact]
    public void An_answer_other_than_ok_or_no_is_refused()
    {
        var box = MessageBox.Show("提示", "?");
        // The value 2 is neither Ok nor No. The refusal must come before the box changes lists,
        // which is why it is still in `Showed` afterwards.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => box.HandleEvent((MessageBoxMgrBase.EventId)2));
        Assert.Equal("id", e.ParamName);
        Assert.Same(box, Assert.Single(MessageBox.Showed));
    }

    [Fact]
    public void A_follow_up_that_reuses_the_same_box_keeps_its_new_callback()
    {
        var box = MessageBox.Show("提示", "一");
        var answers = new List<string>();
        // The callback runs inside `OnClickOk` and shows a box again. It gets the same one, so the
        // box must already be pooled, and its old callback cleared, before the call; clearing
        // afterwards would wipe the new callback and leave the answers empty instead of "second
        // No".
        box.onComplete = _ =>
        {
            var next = MessageBox.Show("提示", "二");
            next.onComplete = id => answers.Add("second " + id);
        };

        box.OnClickOk();
        Assert.Same(box, Assert.Single(MessageBox.Showed));
        box.OnClickNo();

        Assert.Equal(["second No"], answers);
    }

    private static IEnumerator Wait(IEnumerator box, Action then)
    {
        yield return box;
        then();
    }
}
