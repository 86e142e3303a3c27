using System.Globalization;
using Korvo.Engine;

namespace Korvo.Core;

/// <summary>
/// Watches a swapped-out module's context until it is collected. If it is still there after a bounded
/// number of collections, a warning names the version and what is known to hold it; later swaps go on.
/// </summary>
internal static class UnloadWatch
{
    /// <summary>Collections before the warning; a context goes in two or three once nothing holds it.</summary>
    public const int Collections = 8;

    /// <summary>Engine seconds between collections, so finalizers run and the frames go on between them.</summary>
    public const float Spacing = 0.5f;

    public static async Task UntilGone(WorkScope module, WeakReference context)
    {
        for (var i = 0; i < Collections; i++)
        {
            await EngineTime.Delay(Spacing);
            await Task.Run(Collect);
            if (!context.IsAlive)
                return;
        }

        EngineLog.Warning(string.Create(CultureInfo.InvariantCulture,
            $"[InitKorvo] the module of version {module.Name} is still loaded {Collections} collections after it was swapped out: {Holders(module)}; later swaps go on, each such copy stays in memory"));
    }

    private static string Holders(WorkScope module) => module.RunningOnWorkers switch
    {
        0 => "nothing the engine ran for it is left, so something outside the engine holds it (a timer, thread, socket or static reference of its own, which Main.Stop() is for)",
        1 => "a piece of its dispatcher work is still running on a worker",
        var n => string.Create(CultureInfo.InvariantCulture, $"{n} pieces of its dispatcher work are still running on workers"),
    };

    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }
}
