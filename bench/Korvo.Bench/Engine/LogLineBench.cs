using BenchmarkDotNet.Attributes;
using Korvo.Engine;

namespace Korvo.Bench.Engine;

/// <summary>
/// What a log line costs with the flush rules: plain lines wait for the quarter-second timer (or the 64 K
/// burst limit), a warning is written to the file at once. Both console copies go to the null device (a
/// player has no console); the file is a real one in a temporary folder.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LogLineBench
{
    private const int FrameBurst = 1000;
    private string _folder = null!;
    private ConsoleFileLogHandler _handler = null!;
    private Stream _console = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("korvo-logbench-").FullName;
        _console = new FileStream("/dev/null", FileMode.Open, FileAccess.Write);
        _handler = new ConsoleFileLogHandler(_console, new StreamWriter(_console) { AutoFlush = true }, consoleColours: false, errorColours: false);
        _handler.Open(_folder);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _handler.Dispose();
        _console.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void PlainLine() => _handler.LogFormat(LogType.Log, null, "{0}", "[Korvo12345]进入场景 " + _n++);

    [Benchmark]
    public void WarningLine() => _handler.LogFormat(LogType.Warning, null, "{0}", "[Korvo Warnning12345] 资源缺失 " + _n++);

    /// <summary>A thousand plain lines in one frame: what they add to that frame.</summary>
    [Benchmark]
    public void ThousandPlainLinesInOneFrame()
    {
        for (var i = 0; i < FrameBurst; i++)
            _handler.LogFormat(LogType.Log, null, "{0}", "[Korvo12345]进入场景 " + i);
    }
}
