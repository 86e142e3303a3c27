using Korvo.Engine;

namespace Korvo.Tests.Support;

public static class Frames
{
    /// <summary>Steps frames until the condition holds, giving real threads (server, workers) time between frames.</summary>
    public static void StepUntil(this HeadlessHost host, Func<bool> condition, int timeoutMs = 10_000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException($"condition not met within {timeoutMs} ms of frames");
            host.Step();
            Thread.Sleep(1);
        }
    }
}
