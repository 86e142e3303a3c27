using System.Reflection;
using Korvo.Core;
using Korvo.Engine;

namespace Korvo.Tests.HotCode;

/// <summary>
/// The sample module's game as the bootstrap entered it, read through reflection. Its start goes on past the
/// frames a test runs (its content's loads, a sum on a worker that comes back through the dispatcher), so a test
/// that entered it lets that work end before its world goes: left running, it ends inside the next test, on the
/// process-wide dispatcher, in that test's log, against this test's deleted cache.
/// </summary>
internal static class RunningSample
{
    /// <summary>The game of the module this world's bootstrap entered; null while none was (an earlier test's bootstrap went with its world).</summary>
    public static object? Game() =>
        InitKorvo.Instance is { IsDestroyed: false } bootstrap
            ? bootstrap.mHotUpdateAss?.GetType("Main")?.GetProperty("Game", BindingFlags.Public | BindingFlags.Static)?.GetValue(null)
            : null;

    public static object? Read(object game, string property) => game.GetType().GetProperty(property)!.GetValue(game);

    /// <summary>Steps until the game's own start has ended: its content loaded (or failed to) and its worker's sum back.</summary>
    public static void WaitUntilItsStartEnded(HeadlessHost host) =>
        Assert.True(host.RunUntilWithin(StartEnded, 20_000), "the sample game's own start did not end");

    private static bool StartEnded() =>
        Game() is not { } game || (Read(game, "Settled") is true && Read(game, "WorkerResult") is not null);
}
