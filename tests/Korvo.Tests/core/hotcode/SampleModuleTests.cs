/*
 * Runs the whole path of hot code once: the sample module is encrypted, read back through
 * KorvoStream, loaded as an assembly and started by reflection, and its log lines show which
 * runtime services worked. The path to the module and the stepping helper are internal, for use by
 * other tests.
 */
using Korvo.Core;
using Korvo.Engine;
using Korvo.Testing;
using Xunit;

namespace Korvo.Tests.HotCode;

public class SampleModuleTests
{
    private const string Key = "sample-module-16";

    [Fact]
    public void The_sample_module_decrypted_through_the_stream_runs_on_the_runtime_services()
    {
        using var log = new CapturedLog();
        using var host = new HeadlessHost();
        var encrypted = CryptoMgr.AesEncrypt(File.ReadAllBytes(SampleModulePath), Key);
        using var stream = new KorvoStream(encrypted, Key);
        using var image = new MemoryStream();
        stream.CopyTo(image);

        var module = HotCodeRuntime.LoadAssembly(image.ToArray());
        // The managers are initialized before Run, since the module's routines, timer and worker
        // depend on them from its first call.
        LifeCycleMgr.Initialize();
        CoroutineMgr.Initialize();
        ThreadMgr.Initialize();
        FpsMonitor.Initialize();
        module.GetType("Main")!.GetMethod("Run")!.Invoke(null, ConstMgr.NullObjects);

        Assert.Contains("]HotUpdate 1.0.0 运行中", log.Texts.First());
        // 500000500000 is the sum of 1 to 1,000,000, that is 1,000,000 × 1,000,001 / 2. A worker
        // computes it, so frames are stepped against real time.
        Assert.True(StepUntil(host, () => string.Join("\n", log.Texts).Contains("HotUpdate 后台计算完成：500000500000")), string.Join("\n", log.Texts));
        host.RunFrames(70);
        Assert.True(string.Join("\n", log.Texts).Contains("HotUpdate 第一帧"), string.Join("\n", log.Texts));
        Assert.Contains("HotUpdate 计时 1 秒", string.Join("\n", log.Texts));
        Assert.True(string.Join("\n", log.Texts).IndexOf("HotUpdate Awake", StringComparison.Ordinal) < string.Join("\n", log.Texts).IndexOf("HotUpdate Start", StringComparison.Ordinal));
    }

    // Frames with a little real time between them, for work that runs on a worker thread.
    internal static bool StepUntil(HeadlessHost host, Func<bool> condition, int timeoutMs = 10_000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        // The condition is tested before the first step, so one that already holds uses up no
        // frame.
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
                return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    internal static string SampleModulePath => Path.Combine(AppContext.BaseDirectory, "modules", "HotUpdate.dll");
}
