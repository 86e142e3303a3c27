using Korvo.Engine;

namespace Korvo.Bench.Game;

/// <summary>The game scene's frames on the headless host: the world's own part, 1/60 s a frame.</summary>
public class HeadlessGameFrameBench : GameFrameBench
{
    private HeadlessHost _host = null!;

    protected override void OpenHost(string root) => _host = new HeadlessHost();

    protected override void Step() => _host.Step();

    protected override void CloseHost() => _host.Dispose();
}
