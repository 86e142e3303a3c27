using BenchmarkDotNet.Attributes;
using Korvo.Engine;

namespace Korvo.Bench.Engine;

/// <summary>
/// 100 000 main-thread posts and the drain that runs them, before any module was swapped out and after one
/// was (its scope ended with its posts still queued), side by side: the system's own posts and those of the
/// running module's scope, through its own context. A post's check is one comparison either way.
/// Run: dotnet run -c Release --project bench/Korvo.Bench -- --filter '*MainThreadPostBench*'
/// </summary>
[MemoryDiagnoser]
public class MainThreadPostBench
{
    private const int Posts = 100_000;
    private static readonly SendOrPostCallback Work = static _ => { };

    private HeadlessHost _host = null!;
    private SynchronizationContext _module = null!;

    public enum Swaps
    {
        None,
        One,
    }

    [Params(Swaps.None, Swaps.One)]
    public Swaps State { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Step(); // binds the main thread
        var context = _host.World.Context;
        if (State == Swaps.One)
        {
            var old = new WorkScope("1.0.0");
            var oldPosts = context.For(old);
            for (var i = 0; i < 1000; i++)
                oldPosts.Post(Work, null);
            old.End();
            context.Drain();
        }

        _module = context.For(new WorkScope(State == Swaps.One ? "2.0.0" : "1.0.0"));
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Posts)]
    public void SystemPost() => PostAndDrain(_host.World.Context);

    [Benchmark(OperationsPerInvoke = Posts)]
    public void ModulePost() => PostAndDrain(_module);

    private void PostAndDrain(SynchronizationContext target)
    {
        for (var i = 0; i < Posts; i++)
            target.Post(Work, null);
        _host.World.Context.Drain();
    }
}
