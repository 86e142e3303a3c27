using BenchmarkDotNet.Running;
using Korvo.Bench.Web;

if (args is ["texture-frames"])
{
    TextureFrameTimes.Run();
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
