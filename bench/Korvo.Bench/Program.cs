/*
 * Routes an exact verb to its hand-timed run and hands other arguments to BenchmarkDotNet's
 * switcher.
 */
using BenchmarkDotNet.Running;
using Korvo.Bench.HotCode;
using Korvo.Bench.Packages;
using Korvo.Bench.Web;

if (args is ["texture-frames"])
{
    TextureFrameTimes.Run();
    return;
}

if (args is ["trust"])
{
    TrustSizes.Run();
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

// BootstrapTimes.Run starts this child; any third word except "paced" runs back to back.
if (args is [BootstrapTimes.ChildVerb, var root, var pacing])
{
    BootstrapTimes.Once(root, pacing == "paced");
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(BootstrapTimes).Assembly).Run(args);
