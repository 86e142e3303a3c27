using System.Diagnostics;
using Korvo.Engine;
using Korvo.Testing.Web;
using StbImageWriteSharp;

namespace Korvo.Bench.Web;

/// <summary>
/// Frame times while a 4096 x 4096 PNG is fetched over loopback and decoded (goal: worst frame under 20 ms).
/// Frames are paced at 60 Hz on the headless host; a frame's time is the interval since the previous one,
/// and its step is the main thread's own work in it.
/// Run: dotnet run -c Release --project bench/Korvo.Bench -- texture-frames
/// </summary>
public static class TextureFrameTimes
{
    private const int Side = 4096;
    private const int Rounds = 3;
    private static readonly TimeSpan FramePeriod = TimeSpan.FromSeconds(1.0 / 60);

    public static void Run()
    {
        var png = MakePng();
        Console.WriteLine($"PNG {Side}x{Side}: {png.Length / (1024.0 * 1024):F1} MiB");
        var server = LoopbackServer.StartAsync().GetAwaiter().GetResult();
        var pngUrl = server.Serve("big.png", png, "image/png");
        var warmUrl = server.Serve("warm", [1], "application/octet-stream");
        var host = new HeadlessHost();
        var mgr = TovinWebRequestMgr.Instance;

        // Warm up: JIT, the connection pool and the pacing loop.
        var warmed = false;
        mgr.Get(warmUrl, _ => warmed = true);
        while (!warmed)
            host.Step();
        Measure(host, null);
        var idle = Measure(host, null);
        Console.WriteLine($"idle:    worst frame {idle.WorstFrame:F2} ms, worst step {idle.WorstStep:F2} ms");

        for (var round = 1; round <= Rounds; round++)
        {
            var gen2 = GC.CollectionCount(2);
            var r = Measure(host, done => mgr.GetTexture(pngUrl, t =>
            {
                if (t is null || t.Width != Side)
                    throw new InvalidOperationException("texture did not arrive");
                done();
            }));
            Console.WriteLine($"round {round}: fetch+decode {r.LoadMs:F0} ms over {r.Frames} frames, worst frame {r.WorstFrame:F2} ms, " +
                $"worst step {r.WorstStep:F2} ms, gen2 collections {GC.CollectionCount(2) - gen2}");
        }

        host.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private sealed record Result(double WorstFrame, double WorstStep, double LoadMs, int Frames);

    /// <summary>Runs paced frames; with a load, from its start until 30 frames after it finished, else 120 frames.</summary>
    private static Result Measure(HeadlessHost host, Action<Action>? load)
    {
        var clock = Stopwatch.StartNew();
        var finishedAt = -1.0;
        var startedAt = 0.0;
        double worstFrame = 0, worstStep = 0;
        var frames = 0;
        var previous = clock.Elapsed;
        var next = previous + FramePeriod;
        if (load is not null)
        {
            startedAt = clock.Elapsed.TotalMilliseconds;
            load(() => finishedAt = clock.Elapsed.TotalMilliseconds);
        }

        var after = 0;
        while (load is null ? frames < 120 : finishedAt < 0 || after++ < 30)
        {
            // Spin to the next frame: sleeping would add the scheduler's jitter to every frame time.
            while (clock.Elapsed < next)
                Thread.SpinWait(20);

            var begin = clock.Elapsed;
            worstFrame = Math.Max(worstFrame, (begin - previous).TotalMilliseconds);
            host.Step((float)(begin - previous).TotalSeconds);
            worstStep = Math.Max(worstStep, (clock.Elapsed - begin).TotalMilliseconds);
            previous = begin;
            next = begin + FramePeriod;
            frames++;
        }

        return new Result(worstFrame, worstStep, finishedAt - startedAt, frames);
    }

    /// <summary>A gradient with noise, so the PNG is neither tiny nor incompressible.</summary>
    private static byte[] MakePng()
    {
        var rgba = new byte[Side * Side * 4];
        var random = new Random(11);
        for (var y = 0; y < Side; y++)
        for (var x = 0; x < Side; x++)
        {
            var i = 4 * (y * Side + x);
            var n = random.Next(16);
            rgba[i] = (byte)(x / 16 + n);
            rgba[i + 1] = (byte)(y / 16 + n);
            rgba[i + 2] = (byte)((x + y) / 32);
            rgba[i + 3] = 255;
        }

        using var s = new MemoryStream();
        new ImageWriter().WritePng(rgba, Side, Side, ColorComponents.RedGreenBlueAlpha, s);
        return s.ToArray();
    }
}
