using System.Security.Cryptography;
using System.Text.RegularExpressions;
using System.Text.Json.Nodes;
using Korvo.Testing;

namespace Korvo.Launcher.Tests.BadDay;

/// <summary>
/// The rows of a player's bad day that a phone's network or a worn device brings: a server that fails once,
/// a bundle that comes too slowly, an endless gate reply, trust state and a cached bundle damaged on disk.
/// </summary>
internal static class NetworkDays
{
    private const string EnteredGame = "成功进入热更场景";
    private const string GateFailed = "请求门服地址失败";
    private const string GatePath = "/api/gm/sys/versions";

    public static BadDay[] Rows =>
    [
        OnceRow("a 500 once on the version file", head => head.Contains("/package.stamp", StringComparison.Ordinal)),
        OnceRow("a 500 once on the manifest", head => head.Contains("/manifest-", StringComparison.Ordinal) && head.Contains(".json ", StringComparison.Ordinal)),
        OnceRow("a 500 once on the gate", head => head.Contains(GatePath, StringComparison.Ordinal)) with { LogLacks = [GateFailed] },
        new("a slow bundle refused within its limit")
        {
            // 2 KiB/s against a minimum of 64 KiB/s over a quarter second: each try fails within its window, and the
            // download with the last; the frames leave the real-time tries room to end.
            Make = run => FaultySite.Open(run, head => head.Contains(".kvb", StringComparison.Ordinal) ? FaultProxy.Slow(2048) : null,
                new JsonObject { ["minimumBytesPerSecond"] = 65536, ["rateWindowSeconds"] = 0.25 }),
            Launch = run => FaultySite.Road(run, "--frames", "12000"),
            ExitCode = 1,
            Shows = ["under the minimum of 65536 bytes/s", $"nothing named '{BadDayRun.Target}' came on the screen"],
            Logs = ["under the minimum of 65536 bytes/s"],
            LogLacks = [EnteredGame],
            CacheAfter = run =>
            {
                // The second press is on "返回" of the failed download's dialog.
                Assert.Equal(2, Regex.Count(run.Log(), "Pressing 'okBtn'"));
                run.AssertCacheSound();
            },
            Undo = run => run.Release(),
        },
        new("an endless gate reply")
        {
            Make = run => FaultySite.Open(run, head => head.Contains(GatePath, StringComparison.Ordinal) ? FaultProxy.Endless() : null),
            Launch = run => FaultySite.Road(run),
            Logs = [GateFailed, "over the limit of 65536 bytes", EnteredGame],
            Undo = run => run.Release(),
        },
        new("a corrupt trust.json")
        {
            Make = run => Installed(run, () => File.WriteAllText(Path.Combine(PackageCache(run), "trust.json"), "{\"root\": tru")),
            Logs = ["trust state rebuilt from the accepted manifest", EnteredGame],
        },
        new("a damaged cached bundle")
        {
            // Same size, one byte changed: only its hash tells.
            Make = run => Installed(run, () =>
            {
                var bundle = Directory.GetFiles(Path.Combine(PackageCache(run), "bundles")).OrderByDescending(f => new FileInfo(f).Length).First();
                var bytes = File.ReadAllBytes(bundle);
                bytes[bytes.Length / 2] ^= 0x5A;
                File.WriteAllBytes(bundle, bytes);
                Assert.NotEqual(Path.GetFileNameWithoutExtension(bundle), Convert.ToHexStringLower(SHA256.HashData(bytes)));
            }),
            // The plan finds it by its hash, so the consent dialog asks again and the run gets in.
            Logs = ["Pressing 'okBtn'.", EnteredGame],
        },
    ];

    // The first request for the file fails with 500; the retry below the request goes through and the player sees nothing.
    private static BadDay OnceRow(string name, Func<string, bool> hits) => new(name)
    {
        Make = run =>
        {
            int seen = 0;
            FaultySite.Open(run, head => hits(head) && Interlocked.Increment(ref seen) == 1 ? FaultProxy.Status(500) : null);
        },
        Launch = run => FaultySite.Road(run),
        Logs = [EnteredGame],
        CacheAfter = run =>
        {
            Assert.Equal(2, run.Held<FaultySite>().Relay.Requests.Count(hits));
            run.AssertCacheSound();
        },
        Undo = run => run.Release(),
    };

    private static string PackageCache(BadDayRun run) => Path.Combine(run.CacheFolder, "Main");

    // A player who got into the game once, then finds the install damaged.
    private static void Installed(BadDayRun run, Action damage)
    {
        var first = run.Road();
        Assert.True(first.ExitCode == 0, first.ToString());
        damage();
    }
}
