/*
 * Sends each case of Lines through a ConsoleFileLogHandler whose console is held in memory and
 * whose log file lies in a temporary folder, then compares both outputs. The handler is disposed
 * before either is read.
 */
using System.Text;

namespace Korvo.Engine.Tests.Logging;

/// <summary>
/// The console copy of a line with colour markup: terminal colours on a terminal, the bare text elsewhere, and
/// the text itself as it was; the file keeps the line as the system wrote it.
/// </summary>
public sealed class ConsoleColourTests : IDisposable
{
    private const string Warning = "<color=#ffa673>[Korvo Warnning516]</color> 下载失败";

    private readonly string _folder = Directory.CreateTempSubdirectory("korvo-colour-").FullName;

    /// <summary>
    /// Each row holds a case name, the log type, the text, whether the output is a terminal, and
    /// the expected console line. Hex pairs become decimal: ffa673 gives 255;166;115, and code 39
    /// puts the default text colour back.
    /// </summary>
    public static TheoryData<string, LogType, string, bool, string> Lines => new()
    {
        { "a warning on a terminal", LogType.Warning, Warning, true, "[Warning] \u001b[38;2;255;166;115m[Korvo Warnning516]\u001b[39m 下载失败" },
        { "a warning into a pipe", LogType.Warning, Warning, false, "[Warning] [Korvo Warnning516] 下载失败" },
        { "an error's own colour", LogType.Error, "<color=#db4259>[Korvo Error7]</color> 错误", true, "[Error] \u001b[38;2;219;66;89m[Korvo Error7]\u001b[39m 错误" },
        { "two tags, upper-case hex, into a file", LogType.Log, "<color=#00FF00>a</color>-<color=#0000ff>b</color>", false, "[Log] a-b" },
        { "two tags on a terminal", LogType.Log, "<color=#00FF00>a</color>-<color=#0000ff>b</color>", true, "[Log] \u001b[38;2;0;255;0ma\u001b[39m-\u001b[38;2;0;0;255mb\u001b[39m" },
        { "no markup", LogType.Log, "进入场景 <b>", true, "[Log] 进入场景 <b>" },
        { "a tag that is not a colour stays text", LogType.Log, "<color=red>x</color>", false, "[Log] <color=red>x</color>" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_console_shows_the_markup_as_colours_only_on_a_terminal_and_the_file_keeps_it(
        string _, LogType type, string text, bool terminal, string shown)
    {
        using var console = new MemoryStream();
        var errors = new StringWriter();
        // The inner scope closes the handler first, so its output is complete and the file can be
        // opened for reading.
        using (var handler = new ConsoleFileLogHandler(console, errors, terminal, terminal))
        {
            handler.Open(_folder);
            handler.LogFormat(type, null, "{0}", text);
        }

        // Plain logs arrive on the console stream as UTF-8 bytes; warnings and errors arrive on
        // the error writer.
        var consoleText = type == LogType.Log ? Encoding.UTF8.GetString(console.ToArray()) : errors.ToString();
        Assert.Equal(shown, consoleText.TrimEnd('\n'));
        // Only the end of the file is compared, so whatever stands before the type tag is left
        // open.
        Assert.EndsWith($"[{type}] {text}\n", File.ReadAllText(Path.Combine(_folder, LogFile.Name)), StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
