using BenchmarkDotNet.Attributes;
using Korvo.Engine;

namespace Korvo.Bench.Engine;

/// <summary>A frame of the headless host with nothing in the world: the loop's own cost.</summary>
[MemoryDiagnoser]
public class EmptyFrameBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup() => _host = new HeadlessHost();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void HeadlessEmptyFrame() => _host.Step();
}
