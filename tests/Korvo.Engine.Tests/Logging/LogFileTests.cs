/*
 * Runs ConsoleFileLogHandler against a temporary folder and reads back what reached the disk.
 * xUnit creates a new instance for each test, so the constructor and Dispose give each one its own
 * folder and open handler. Severe lines must be on disk when the call returns; plain lines are
 * written later, so tests either poll for them or call Flush.
 */
using System.Text.RegularExpressions;

namespace Korvo.Engine.Tests.Logging;

public sealed partial class LogFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvo-log-").FullName;
    private readonly ConsoleFileLogHandler _handler = new() { EchoToConsole = false };

    public LogFileTests() => _handler.Open(_folder);

    private string FilePath => Path.Combine(_folder, LogFile.Name);

    /// <summary>
    /// A file that does not exist yet reads as empty, so a test can poll before the first write.
    /// </summary>
    private string Text() => File.Exists(FilePath) ? File.ReadAllText(FilePath) : "";

    [Theory]
    [InlineData(LogType.Warning)]
    [InlineData(LogType.Error)]
    [InlineData(LogType.Exception)]
    public void Warnings_errors_and_exceptions_are_in_the_file_when_the_call_returns(LogType type)
    {
        if (type == LogType.Exception)
            _handler.LogException(new InvalidOperationException("kaputt"), null);
        else
            _handler.LogFormat(type, null, "{0}", "kaputt");

        // Read with no Flush or wait in between, which is the point: a crash right after the call
        // must not lose the line.
        Assert.Contains($"[{type}] ", Text());
        Assert.Contains("kaputt", Text());
    }

    [Fact]
    public void A_plain_line_reaches_the_file_by_itself_soon_after_and_carries_time_and_frame()
    {
        _handler.LogFormat(LogType.Log, null, "{0}", "进入场景");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Polls and does not call Flush, since the line has to arrive without help.
        while (!Text().Contains("进入场景", StringComparison.Ordinal) && DateTime.UtcNow < deadline)
            Thread.Sleep(20);

        var line = Assert.Single(Text().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Matches(FileLine(), line);
        Assert.EndsWith(" [Log] 进入场景", line);
    }

    [Fact]
    public void Past_the_cap_the_file_moves_aside_once_and_no_line_is_split_or_lost()
    {
        var text = new string('x', 1000);
        const int Lines = 9000; // a little over 8 MiB with the stamps
        for (var i = 0; i < Lines; i++)
            _handler.LogFormat(LogType.Log, null, "{0} {1}", i, text);
        _handler.Flush();

        var older = Path.Combine(_folder, LogFile.OlderName);
        Assert.InRange(new FileInfo(FilePath).Length, 1, LogFile.Cap);
        Assert.InRange(new FileInfo(older).Length, 1, LogFile.Cap);
        var lines = File.ReadAllLines(older).Concat(File.ReadAllLines(FilePath)).ToList();
        // Split at spaces, a line is stamp, frame, type, then the counter, as in "...Z #0 [Log] 17
        // xxx", so field 3 is 17. With the older file read first, the counters must run 0 to 8999;
        // a lost, repeated or reordered line breaks the sequence and a split one fails to parse.
        Assert.Equal(Enumerable.Range(0, Lines), lines.Select(l => int.Parse(l.Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture)));
        // Two files mean that the log moved aside just once.
        Assert.Equal(2, Directory.GetFiles(_folder).Length);
    }

    [Fact]
    public void A_full_disk_drops_and_counts_lines_without_throwing_and_the_log_goes_on_when_space_returns()
    {
        // The handler from the constructor has this path open and must let go before the path is
        // replaced.
        _handler.Dispose();
        File.Delete(FilePath);
        File.CreateSymbolicLink(FilePath, "/dev/full"); // every write fails with "No space left on device"
        using var handler = new ConsoleFileLogHandler { EchoToConsole = false };
        handler.Open(_folder);

        handler.LogFormat(LogType.Error, null, "{0}", "lost one");
        handler.LogFormat(LogType.Log, null, "{0}", "lost two");
        handler.Flush();

        // This removes the link, not the device it points to.
        File.Delete(FilePath); // space again: the next batch makes a plain file
        handler.LogFormat(LogType.Error, null, "{0}", "kept");

        var lines = File.ReadAllLines(FilePath);
        Assert.Equal(2, lines.Length);
        // Both earlier lines count as lost, the Error and the plain one, and the notice comes
        // before the first line that gets through.
        Assert.EndsWith("[Warning] 2 log lines were lost while the log file could not be written.", lines[0]);
        Assert.EndsWith("[Error] kept", lines[1]);
    }

    public void Dispose()
    {
        // The handler is closed first so that nothing writes into the folder while it is being
        // deleted.
        _handler.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z #\d+ \[Log\] ")]
    private static partial Regex FileLine();
}
