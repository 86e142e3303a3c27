using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Korvo.Core;
using Korvo.Engine;
using Korvo.Packages;
using Korvo.Testing;

namespace Korvo.Bench.HotCode;

/// <summary>
/// 100 swaps of the running sample module for a fresh copy of the package's module, in one process: the
/// main-thread time of each frame from the offer to the swap (the longest one is the swap's pause, the others
/// are the load through the start's road, spread over frames), then the managed heap and the loaded-assembly
/// count after the 10th and the 100th swap, with every old context's weak reference checked.
/// Run: dotnet run -c Release --project bench/Korvo.Bench -- swap
/// </summary>
public static class SwapTimes
{
    private const int Swaps = 100;
    private const double FrameMs = 1000.0 / 60;

    public static void Run()
    {
        var root = Directory.CreateTempSubdirectory("korvo-swap-bench-").FullName;
        var previous = EngineLog.Default.Handler;
        EngineLog.Default.Handler = new Quiet();
        var host = new HeadlessHost();
        try
        {
            BootstrapTimes.OpenGameScene(host, root, BootstrapTimes.Publish(Repository.Root, root));
            host.Await(InitKorvo.Instance!.LoadHotUpdateCallback());
            host.RunFrames(120);

            // Sized up front: the figures kept must not themselves grow the heap being measured.
            var pauses = new List<double>(Swaps);
            var loadFrames = new FrameTimes();
            var gone = new List<WeakReference>(Swaps);
            long heapAtTenth = 0;
            long heapAtFiftieth = 0;
            var assembliesAtTenth = 0;
            var threadsAtTenth = 0;
            for (var i = 1; i <= Swaps; i++)
            {
                var (pause, others, old) = SwapOnce(host, "bench-" + i);
                pauses.Add(pause);
                foreach (var ms in others)
                    loadFrames.Add(ms);
                gone.Add(old);
                host.RunFrames(30);
                if (i == 50)
                {
                    Settle(host, gone);
                    heapAtFiftieth = GC.GetTotalMemory(forceFullCollection: true);
                }

                if (i == 10)
                {
                    Settle(host, gone);
                    heapAtTenth = GC.GetTotalMemory(forceFullCollection: true);
                    assembliesAtTenth = Assemblies();
                    threadsAtTenth = ThreadPool.ThreadCount;
                }
            }

            Settle(host, gone);
            var heap = GC.GetTotalMemory(forceFullCollection: true);
            pauses.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"swap pause (the frame that swaps): median {pauses[Swaps / 2]:F2} ms, p95 {pauses[(int)(Swaps * 0.95)]:F2} ms, max {pauses[^1]:F2} ms " +
                $"(a frame at 60 Hz is {FrameMs:F2} ms; goal: at most 2 frames)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"load frames before it: {loadFrames.Count / (double)Swaps:F1} per swap, median {loadFrames.Percentile(0.5):F2} ms, p99 {loadFrames.Percentile(0.99):F2} ms, p99.9 {loadFrames.Percentile(0.999):F2} ms, max {loadFrames.Max:F2} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"managed heap after swap 10: {heapAtTenth / 1024.0:F0} KiB, 50: {heapAtFiftieth / 1024.0:F0} KiB, {Swaps}: {heap / 1024.0:F0} KiB " +
                $"(growth {(heap - heapAtTenth) / 1024.0:F0} KiB; goal: at most 1024 KiB); pool threads {threadsAtTenth} then {ThreadPool.ThreadCount}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"loaded assemblies after swap 10: {assembliesAtTenth}, after swap {Swaps}: {Assemblies()}; old contexts still alive: {gone.Count(w => w.IsAlive)} of {gone.Count}"));
        }
        finally
        {
            EngineLog.Default.Handler = previous;
            host.Dispose();
            PackageSystem.Shutdown();
            Directory.Delete(root, recursive: true);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (double Pause, List<double> Others, WeakReference Old) SwapOnce(HeadlessHost host, string version)
    {
        var bootstrap = InitKorvo.Instance!;
        var old = new WeakReference(bootstrap.mHotUpdateAss);
        var offer = bootstrap.SwapModule(version);
        var frames = new List<double>();
        while (!offer.IsCompleted)
        {
            var started = Stopwatch.GetTimestamp();
            host.Step();
            frames.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }

        if (offer.Result != SwapOutcome.Swapped)
            throw new InvalidOperationException("the swap ended " + offer.Result);
        var pause = frames.Max();
        frames.Remove(pause);
        return (pause, frames, old);
    }

    private static void Settle(HeadlessHost host, List<WeakReference> gone)
    {
        for (var i = 0; i < 10 && gone.Any(w => w.IsAlive); i++)
        {
            host.RunFrames(2);
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Assemblies() => AppDomain.CurrentDomain.GetAssemblies().Length;

    /// <summary>Drops the log's lines, so console output does not enter the frame times; faults still reach the error stream.</summary>
    private sealed class Quiet : ILogHandler
    {
        public void LogFormat(LogType logType, SceneObject? context, string format, params object?[] args)
        {
            if (logType is LogType.Error or LogType.Warning)
                Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, format, args));
        }

        public void LogException(Exception exception, SceneObject? context) => Console.Error.WriteLine(exception);
    }

    /// <summary>Frame times in buckets of 10 µs up to 50 ms: a fixed size however many frames there are.</summary>
    private sealed class FrameTimes
    {
        private const double Bucket = 0.01;
        private readonly int[] _counts = new int[5001];

        public int Count { get; private set; }

        public double Max { get; private set; }

        public void Add(double ms)
        {
            _counts[Math.Min(_counts.Length - 1, (int)(ms / Bucket))]++;
            Count++;
            Max = Math.Max(Max, ms);
        }

        public double Percentile(double p)
        {
            var rank = (long)Math.Ceiling(p * Count);
            long seen = 0;
            for (var i = 0; i < _counts.Length; i++)
            {
                seen += _counts[i];
                if (seen >= rank)
                    return i * Bucket;
            }

            return Max;
        }
    }
}
