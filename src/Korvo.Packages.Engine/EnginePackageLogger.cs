using Korvo.Engine;

namespace Korvo.Packages;

/// <summary>The engine log, for package lines when the caller gives no logger.</summary>
internal sealed class EnginePackageLogger : IPackageLogger
{
    public void Info(string message) => EngineLog.Log("[packages] " + message);
    public void Warning(string message) => EngineLog.Warning("[packages] " + message);
    public void Error(string message) => EngineLog.Error("[packages] " + message);
}
