/*
 * Each invocation fills ThreadMgr's main-thread queue and then steps the host once to run the
 * items.
 */
using BenchmarkDotNet.Attributes;
using Korvo.Core;
using Korvo.Engine;

namespace Korvo.Bench.Runtime;

/// <summary>Queueing 1000 main-thread work items and dispatching them in one update; allocations are per 1000 items.</summary>
[MemoryDiagnoser]
public class ThreadMgrQueueBench
{
    private const int Items = 1000;
    /// <summary>
    /// One static delegate without captures, so queueing adds no closure allocation.
    /// </summary>
    private static readonly Action<int> Work = static _ => { };
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        LifeCycleMgr.Initialize();
        ThreadMgr.Initialize();
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// Results are divided by Items: an invocation of 50 µs reports 50 ns, including its share of
    /// the frame step.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Items)]
    public void QueueAndDispatch()
    {
        for (var i = 0; i < Items; i++)
            ThreadMgr.QueueOnMainThread(Work, i, 0);
        _host.Step();
    }
}
