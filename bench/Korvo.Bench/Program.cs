using BenchmarkDotNet.Running;
using Korvo.Bench.HotCode;
using Korvo.Bench.Web;

if (args is ["texture-frames"])
{
    TextureFrameTimes.Run();
    return;
}

if (args is ["swap"])
{
    SwapTimes.Run();
    return;
}

if (args is ["bootstrap"])
{
    BootstrapTimes.Run();
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(BootstrapTimes).Assembly).Run(args);
