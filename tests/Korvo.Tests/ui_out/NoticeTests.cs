/*
 * Checks the notice window through its `TillClose` task, which ends half a second after the close
 * button or upon `Dispose`, and through the scroll state of its text label. The waiting tests show
 * the notice, take the task and then run host frames, since engine time advances with those
 * frames.
 */
using Korvo.Engine;
using Korvo.Plume;
using UI.Out;

namespace Korvo.Tests.UiOut;

public sealed class NoticeTests : UiOutTest
{
    /// <summary>
    /// Thirty lines make the text taller than the label, which the scrolling test needs.
    /// </summary>
    private static readonly string LongText = string.Join("\n", Enumerable.Repeat("亲爱的玩家：为了给大家带来更好的游戏体验，我们将于今日进行停服维护，请大家相互转告。", 30));

    /// <summary>
    /// Presses the close button, runs frames until the task completes and returns the engine time
    /// between. One frame is taken off the start time, so the result can be a frame longer than the
    /// wait itself, and the callers' upper bound allows for it: 0.52 + 1/60, about 0.537.
    /// </summary>
    private float CloseAndTimeTillDone(WinNotice notice, Task till)
    {
        Host.Click("close_btn");
        var pressedAt = EngineTime.RealTime - HeadlessDelta;
        Assert.True(Host.RunUntil(() => till.IsCompleted, 120));
        return EngineTime.RealTime - pressedAt;
    }

    private const float HeadlessDelta = 1f / 60f;

    [Fact]
    public void Till_close_completes_half_a_second_after_the_close_button()
    {
        var notice = new WinNotice();
        notice.SetAndShow("维护公告", "今晚维护。");
        var till = notice.TillClose();
        RunSeconds(1f);
        Assert.False(till.IsCompleted);
        Assert.True(notice.IsModal && notice.IsShowing);

        var waited = CloseAndTimeTillDone(notice, till);

        Assert.InRange(waited, 0.5f, 0.52f + HeadlessDelta);
        Assert.False(notice.IsShowing);
    }

    [Fact]
    public void A_notice_shown_again_waits_for_its_own_close()
    {
        var notice = new WinNotice();
        notice.SetAndShow("公告一", "一");
        var first = notice.TillClose();
        RunSeconds(0.4f);
        CloseAndTimeTillDone(notice, first);

        notice.SetAndShow("公告二", "二");
        var second = notice.TillClose();
        // Two seconds is well past the half-second delay, so a completion carried over from the
        // first close would show up here.
        RunSeconds(2f);
        Assert.False(second.IsCompleted);

        Assert.InRange(CloseAndTimeTillDone(notice, second), 0.5f, 0.52f + HeadlessDelta);
    }

    [Fact]
    public void Disposing_the_notice_also_ends_till_close()
    {
        var notice = new WinNotice();
        notice.SetAndShow("公告", "内容");
        var till = notice.TillClose();
        RunSeconds(0.2f);

        notice.Dispose();

        Assert.True(Host.RunUntil(() => till.IsCompleted, 60));
        Assert.False(notice.IsShowing);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Touch_scrolling_is_on_only_for_text_taller_than_its_label_which_starts_at_the_top(bool longText)
    {
        var notice = new WinNotice();
        notice.SetAndShow("公告", LongText);
        var label = notice.Content!.Child<UiLabel>("noticeContent")!;
        // Starting from long, scrolled text makes the second call prove that it resets the
        // position and, for the short line, turns touch off again.
        label.ScrollPane!.ScrollY = 300;

        notice.SetAndShow("公告", longText ? LongText : "短短一行。");

        Assert.Equal(longText, label.ScrollPane.TouchEnabled);
        Assert.Equal(longText, label.TitleText!.Height > label.Height);
        Assert.Equal(0, label.ScrollPane.ScrollY);
        Assert.Equal("公告", notice.Content.Child<UiText>("noticeContentTitle")!.Text);
        notice.Dispose();
    }
}
