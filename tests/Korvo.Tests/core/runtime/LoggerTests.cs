/*
 * Drives Logger against a recording ILogHandler to pin down which log types pass, how messages
 * become a format string with arguments, and what happens to exceptions. Calls go in through the
 * logger and the assertions read what arrived in the handler's two lists. The last test instead
 * puts a Logger into the static EngineLog.Default, so it has to restore the old handler.
 */
using System.Reflection;
using Korvo.Core;
using Korvo.Engine;
using Korvo.Testing;

namespace Korvo.Tests.Runtime;

public class LoggerTests
{
    private readonly CapturingHandler _handler = new();

    /// <summary>
    /// A type passes when its number is at most the filter's, and Exception (4) passes besides:
    /// Warning lets through 0, 1, 2 and 4. Exception as the filter does not open everything, and a
    /// disabled logger blocks exceptions too.
    /// </summary>
    [Theory]
    [InlineData(true, LogType.Log, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(true, LogType.Exception, new[] { 4 })]
    [InlineData(true, LogType.Warning, new[] { 0, 1, 2, 4 })]
    [InlineData(true, LogType.Error, new[] { 0, 4 })]
    [InlineData(false, LogType.Log, new int[0])]
    public void The_filter_lets_through_types_up_to_its_level_and_always_exceptions(bool enabled, LogType filter, int[] allowed)
    {
        var logger = new Logger(_handler) { logEnabled = enabled, filterLogType = filter };
        var passed = Enumerable.Range(0, 5).Where(t => logger.IsLogTypeAllowed((LogType)t));
        Assert.Equal(allowed, passed);
    }

    [Fact]
    public void Messages_are_formatted_with_tags_and_Null_for_null()
    {
        var logger = new Logger(_handler);
        logger.Log(LogType.Log, (object?)null);
        logger.LogWarning("net", 1.5);
        logger.LogError("db", "down");
        logger.LogFormat(LogType.Log, "{0}-{1}", 1, 2);
        // Tag and message reach the handler as two arguments under "{0}: {1}"; the bar between
        // them comes from the handler's own Join.
        Assert.Equal(
            [(LogType.Log, "{0}", "Null"), (LogType.Warning, "{0}: {1}", "net|1.5"), (LogType.Error, "{0}: {1}", "db|down"), (LogType.Log, "{0}-{1}", "1|2")],
            _handler.Calls);
    }

    [Fact]
    public void Hot_code_traces_are_put_in_front_of_the_stack_trace_inner_first()
    {
        var logger = new Logger(_handler);
        var inner = new InvalidOperationException("inner");
        inner.Data["StackTrace"] = "at Hot.Inner()";
        var outer = new InvalidOperationException("outer", inner);
        outer.Data["StackTrace"] = "at Hot.Outer()";

        logger.LogException(outer);

        // The logger rewrites the trace on the exception it was given and passes on that same
        // instance, without wrapping it.
        var logged = Assert.Single(_handler.Exceptions);
        Assert.Same(outer, logged);
        Assert.StartsWith("==========HotCode StackTrace==========\nat Hot.Inner()\n\nat Hot.Outer()\n\n==========Normal StackTrace=========\n", logged.StackTrace);
    }

    [Fact]
    public void Without_the_trace_field_the_hot_trace_is_logged_as_an_error_line_first()
    {
        // With no field to write the trace through, the hot trace goes out as an extra error line.
        var logger = new Logger(_handler, stackTraceField: null);
        var e = new InvalidOperationException("x");
        e.Data["StackTrace"] = "at Hot.Run()";
        logger.LogException(e);
        Assert.Equal((LogType.Error, "{0}", "下面的报错的额外信息：\n==========HotCode StackTrace==========\nat Hot.Run()"), Assert.Single(_handler.Calls));
        Assert.Single(_handler.Exceptions);
    }

    [Fact]
    public void Exceptions_without_a_hot_trace_pass_untouched_and_a_disabled_logger_drops_them()
    {
        var logger = new Logger(_handler);
        var plain = new InvalidOperationException("plain");
        logger.LogException(plain);
        // An exception that was not thrown has a null StackTrace, so null here shows that the
        // logger wrote nothing into it.
        Assert.Null(plain.StackTrace);
        logger.logEnabled = false;
        logger.LogException(new InvalidOperationException("dropped"));
        Assert.Equal([plain], _handler.Exceptions);
        Assert.Throws<NullReferenceException>(() => new Logger(_handler).LogException(null!));
    }

    [Fact]
    public void Installed_in_front_of_the_engine_handler_it_sees_every_engine_line()
    {
        using var captured = new CapturedLog();
        var previous = EngineLog.Default.Handler;
        EngineLog.Default.Handler = new Logger(previous);
        try
        {
            EngineLog.Warning("through");
        }
        finally
        {
            // EngineLog.Default is static, so the Logger would otherwise stay in place after this
            // test.
            EngineLog.Default.Handler = previous;
        }

        Assert.Equal((LogType.Warning, "through"), Assert.Single(captured.Lines));
    }

    private sealed class CapturingHandler : ILogHandler
    {
        public List<(LogType, string, string)> Calls { get; } = [];

        public List<Exception> Exceptions { get; } = [];

        public void LogFormat(LogType logType, SceneObject? context, string format, params object?[] args) =>
            Calls.Add((logType, format, string.Join("|", args)));

        public void LogException(Exception exception, SceneObject? context) => Exceptions.Add(exception);
    }
}
