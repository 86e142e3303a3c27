using BenchmarkDotNet.Attributes;
using Korvo.Engine;
using Korvo.Testing.Web;

namespace Korvo.Bench.Web;

/// <summary>
/// A 1 MiB GET over loopback: plain HttpClient, the engine's WebRequest awaited, and the
/// TovinWebRequestMgr.GetAsyn routine driven by headless frames. Goal: the routine at most 1.1x the baseline.
/// The awaits do not capture a context: the headless host leaves the frame loop's context on this thread,
/// and nothing drains it while the harness blocks on a task.
/// Run: dotnet run -c Release --project bench/Korvo.Bench -- --filter '*WebGetBenchmarks*'
/// </summary>
[MemoryDiagnoser]
public class WebGetBenchmarks
{
    private const int BodySize = 1 << 20;

    private readonly HttpClient _plain = new();
    private LoopbackServer _server = null!;
    private HeadlessHost _host = null!;
    private string _url = "";

    [GlobalSetup]
    public void Setup()
    {
        var body = new byte[BodySize];
        new Random(7).NextBytes(body);
        _server = LoopbackServer.StartAsync().GetAwaiter().GetResult();
        _url = _server.Serve("body", body, "application/octet-stream");
        _host = new HeadlessHost();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _plain.Dispose();
    }

    [Benchmark(Baseline = true)]
    public async Task<int> HttpClientGetByteArray() => (await _plain.GetByteArrayAsync(_url).ConfigureAwait(false)).Length;

    [Benchmark]
    public async Task<int> WebRequestGet()
    {
        using var request = new WebRequest(_url);
        request.Send();
        await request.Completion.ConfigureAwait(false);
        return request.Body!.Length;
    }

    /// <summary>The routine resumes inside a frame; frames are stepped back to back, as fast as the loop can go.</summary>
    [Benchmark]
    public int TovinGetAsyn()
    {
        var length = -1;
        TovinWebRequestMgr.Instance.Get(_url, r => length = r.Body!.Length);
        while (length < 0)
            _host.Step(0f);
        return length;
    }
}
