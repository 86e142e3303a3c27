/*
 * Sets the cost of a host frame that runs LifeCycleMgr's update tasks against bare delegate calls,
 * with Setup handing the same delegates to both sides.
 */
using BenchmarkDotNet.Attributes;
using Korvo.Core;
using Korvo.Engine;

namespace Korvo.Bench.Runtime;

/// <summary>One frame step of 10 000 registered per-frame tasks against a plain loop over the same actions.</summary>
[MemoryDiagnoser]
public class LifeCycleDispatchBench
{
    private const int Items = 10_000;
    private readonly List<Action> _plain = new(Items);
    private HeadlessHost _host = null!;
    private int _counter;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        LifeCycleMgr.Initialize();
        for (var i = 0; i < Items; i++)
        {
            // The lambda captures this, so each pass creates its own delegate, yet they all raise
            // one shared counter.
            Action action = () => _counter++;
            _plain.Add(action);
            LifeCycleMgr.Instance!.AddUpdateTask(action);
        }

        // One step before measuring keeps first-frame work out of the figures.
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainListOfActions()
    {
        foreach (var action in _plain)
            action();
    }

    [Benchmark]
    public void LifeCycleFrameStep() => _host.Step();
}
