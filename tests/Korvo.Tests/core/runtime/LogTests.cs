/*
 * Checks the text and the level that Core.Log sends to the engine's log, which the test base
 * captures as Log.Lines. The switches on Core.Log are static, so they are all turned on before and
 * after each test.
 */
using Korvo.Core;
using Korvo.Engine;
using Korvo.Testing;

namespace Korvo.Tests.Runtime;

public class LogTests : EngineTest
{
    public LogTests() => Log_AllOn();

    /// <summary>
    /// A switch left off here would silence lines in tests that run later in the process.
    /// </summary>
    public override void Dispose()
    {
        Log_AllOn();
        base.Dispose();
    }

    private static void Log_AllOn() => Core.Log.isLog = Core.Log.isLogInfo = Core.Log.isLogWarning = Core.Log.isLogError = true;

    [Fact]
    public void Lines_carry_the_tag_the_stamp_modulo_100000_and_the_colour_markup()
    {
        // 494 frames of 0.25 s make 123,500 ms, and modulo 100,000 that leaves 23,500, the stamp
        // in the expected lines.
        Host.RunFrames(1, 0.25f);
        Host.RunFrames(493, 0.25f); // 123.5 s of real time
        var stamp = Tools.realtimeSinceStartupMs % 100000;
        Assert.Equal(23500, stamp);

        Core.Log.Print("x");
        Core.Log.PrintInfo(null);
        Core.Log.PrintWarning("w");
        Core.Log.PrintError(null);

        // A null message prints as empty text, so the error line ends with the blank that follows
        // its tag. Only warnings and errors carry colour.
        Assert.Equal(
            [
                (LogType.Log, "[Korvo23500]x"),
                (LogType.Log, "[Korvo23500]"),
                (LogType.Warning, "<color=#ffa673>[Korvo Warnning23500]</color> w"),
                (LogType.Error, "<color=#db4259>[Korvo Error23500]</color> "),
            ],
            Log.Lines);
    }

    /// <summary>
    /// Print and PrintInfo both log as LogType.Log, so one such entry remains when just one of them
    /// is off.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, true, new[] { LogType.Log, LogType.Warning, LogType.Error })]
    [InlineData(true, false, false, true, new[] { LogType.Log, LogType.Error })]
    [InlineData(false, false, false, false, new LogType[0])]
    public void Each_switch_silences_its_own_level(bool print, bool info, bool warning, bool error, LogType[] expected)
    {
        Core.Log.isLog = print;
        Core.Log.isLogInfo = info;
        Core.Log.isLogWarning = warning;
        Core.Log.isLogError = error;
        Core.Log.Print("p");
        Core.Log.PrintInfo("i");
        Core.Log.PrintWarning("w");
        Core.Log.PrintError("e");
        Assert.Equal(expected, Log.Lines.Select(l => l.Type));
    }
}
