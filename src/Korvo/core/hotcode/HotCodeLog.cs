using Korvo.Engine;

namespace Korvo.Core;

// Stand-in for the system log front end until it lands: error lines go to the engine log.
internal static class HotCodeLog
{
    internal static void PrintError(object? message) => EngineLog.Error(message);
}
