using Korvo.Core;
using Korvo.Engine;
using Korvo.Testing;

namespace Korvo.Tests.HotCode;

/// <summary>Called by test modules from their entry: records what the bootstrap had done by then.</summary>
public static class BootstrapProbe
{
    public sealed record Entry(string Argument, bool LifeCycle, bool Coroutines, bool LoggerInFront, int MetadataLines);

    public static List<Entry> Entries { get; } = [];

    /// <summary>The log of the running test, so an entry can count the lines written before it.</summary>
    public static CapturedLog? Log { get; set; }

    public static void Enter(string argument) => Entries.Add(new Entry(
        argument,
        LifeCycleMgr.Instance is not null,
        CoroutineMgr.Instance is not null,
        EngineLog.Default.Handler is Logger { logHandler: CapturedLog },
        Log?.Texts.Count(t => t.StartsWith("[InitKorvo] Loaded AOT assembly metadata: ", StringComparison.Ordinal)) ?? -1));
}
