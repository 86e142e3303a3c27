using BenchmarkDotNet.Attributes;
using Korvo.Bench.HotCode;
using Korvo.Core;
using Korvo.Engine;
using Korvo.Testing;

namespace Korvo.Bench.Game;

/// <summary>
/// Frames of the game scene while the sample module plays: the world's step with the module's life-cycle items,
/// routine and dispatcher, the runtime services and the toolkit's display list, and whatever the host adds.
/// The goal: no allocation in a frame that writes no log line. The module writes one line a second of game
/// time (its clock), so each iteration starts right after one and steps the frames before the next.
/// Run: xvfb-run -a dotnet run -c Release --project bench/Korvo.Bench -- --filter '*GameFrameBench*'
/// (the window's bench needs a display; the headless one runs anywhere).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public abstract class GameFrameBench
{
    // Under the 60 frames of a game second, with room for the clock's line to come a frame late.
    private const int Frames = 50;

    private readonly LineCount _lines = new();
    private string _root = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("korvo-game-frame-bench-").FullName;
        EngineLog.Default.Handler = _lines;
        OpenHost(_root);
        BootstrapTimes.OpenGameScene(_root, BootstrapTimes.Publish(Repository.Root, _root), Await);
        Await(InitKorvo.Instance!.LoadHotUpdateCallback());
        for (var i = 0; i < 300; i++)
            Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        CloseHost();
        Directory.Delete(_root, recursive: true);
    }

    [IterationSetup]
    public void AfterALogLine()
    {
        var seen = _lines.Count;
        var since = EngineTime.RealTimeExact;
        while (_lines.Count == seen)
        {
            if (EngineTime.RealTimeExact - since > 2)
                throw new InvalidOperationException("the sample module wrote no clock line within two seconds of the engine's clock");
            Step();
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void GameFrame()
    {
        var lines = _lines.Count;
        for (var i = 0; i < Frames; i++)
            Step();
        if (_lines.Count != lines)
            throw new InvalidOperationException("a log line was written inside the measured frames");
    }

    /// <summary>Opens the host; <paramref name="root"/> is the folder whose <c>content/</c> the game's build resources come from.</summary>
    protected abstract void OpenHost(string root);

    protected abstract void Step();

    protected abstract void CloseHost();

    // Frames go on, with a moment between them for the package's workers, until the task is done.
    private void Await(Task task)
    {
        var deadline = Environment.TickCount64 + 30_000;
        while (!task.IsCompleted)
        {
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException("the game scene did not come up within 30 s");
            Step();
            Thread.Sleep(1);
        }

        task.GetAwaiter().GetResult();
    }

    /// <summary>Counts the lines and drops them, so neither the console nor a file enters the figure.</summary>
    private sealed class LineCount : ILogHandler
    {
        public int Count { get; private set; }

        public void LogFormat(LogType logType, SceneObject? context, string format, params object?[] args) => Count++;

        public void LogException(Exception exception, SceneObject? context) => Count++;
    }
}
