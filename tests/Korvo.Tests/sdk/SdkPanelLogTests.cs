/*
 * Checks the panel's log view: its line limit, the stacking of lines and when it scrolls along.
 * The recorder leaves requests unanswered, so no answers mix with the lines that the test adds.
 */
using VellSDK;

namespace Korvo.Tests.Sdk;

public sealed class SdkPanelLogTests : SdkPanelTest
{
    public SdkPanelLogTests() => RecordingNative.Install();

    [Fact]
    public void The_log_keeps_the_newest_lines_stacked_and_follows_them_only_while_at_the_bottom()
    {
        var log = Open().Log!;
        var view = log.Pane.Owner;
        for (var i = 0; i < SdkPanelLog.MaxLines + 5; i++)
            log.Add($"line {i} 回调 " + new string('x', i % 3 * 40));

        var lines = log.Lines.ToArray();
        Assert.Equal(SdkPanelLog.MaxLines, lines.Length);
        Assert.Equal("line 204 回调 ", lines[^1][..12]);
        Assert.Equal(0, view.Children[0].Y);
        for (var i = 1; i < view.Children.Count; i++)
            Assert.True(view.Children[i].Y >= view.Children[i - 1].Y + view.Children[i - 1].Height, $"line {i} overlaps the one above");
        Assert.Equal(log.Pane.MaxScrollY, log.Pane.ScrollY);

        // Scrolled up to read, the reader keeps the lines they read in view while the oldest line goes.
        log.Pane.ScrollY = 1000;
        // The first line whose lower edge lies below the scroll position, so the topmost one still
        // in view. Its offset must not change when the oldest line is removed above it.
        var reading = view.Children.First(c => c.Y + c.Height > 1000);
        var offset = reading.Y - log.Pane.ScrollY;
        log.Add("one more");
        Assert.Equal(offset, reading.Y - log.Pane.ScrollY, 3);
        Assert.True(log.Pane.ScrollY < log.Pane.MaxScrollY);
    }
}
