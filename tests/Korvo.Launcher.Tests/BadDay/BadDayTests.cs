using System.Text.RegularExpressions;

namespace Korvo.Launcher.Tests.BadDay;

/// <summary>
/// A player's bad day through the real launcher, headless: each fault ends with a clear text and a known
/// exit code, never a crash or a raw stack trace; the cache stays sound; and once the fault is gone the next
/// run goes all the way into the game.
/// </summary>
public sealed partial class BadDayTests
{
    private const int Killed = 128 + 9;

    // When the run that filled the disk wrote the accepted manifest; before the rows that read it.
    private static readonly Dictionary<BadDayRun, DateTime> Held = [];

    private static readonly BadDay[] Days =
    [
        new("disk full mid-download")
        {
            Make = run =>
            {
                run.MountSmallDisk(16);
                run.BuildSite();
                run.FillDiskLeaving(40 * 1024); // the bundles are larger
            },
            ExitCode = 1,
            Shows = ["No space left on device", $"nothing named '{BadDayRun.Target}' came on the screen"],
            Undo = run => run.FreeDisk(),
        },
        new("killed after the consent press")
        {
            // The press starts the download; its plain line must reach the file while the process lives.
            Launch = run => BadDay.KillWhenLogged(run, "Pressing 'okBtn'."),
            ExitCode = Killed,
            Logs = ["GameStart2222", "Pressing 'okBtn'."],
        },
        ConfigRow("config.json corrupt", config => File.WriteAllText(config, "{ \"hotResUrl\": ")),
        ConfigRow("config.json empty", config => File.WriteAllText(config, "")),
        ConfigRow("config.json missing", File.Delete),
        new("a launch scene naming an unregistered component type")
        {
            Make = run => Spoil(Path.Combine(run.Content, "Scenes", "Launch.json"),
                text => text.Replace("{ \"type\": \"GameStart\" }", "{ \"type\": \"GameStart\" }, { \"type\": \"NoSuchComponent\" }", StringComparison.Ordinal)),
            ExitCode = 1,
            Shows = ["无法打开场景 launch。", "component type 'NoSuchComponent' is not registered", "日志位于 "],
            Logs = ["component type 'NoSuchComponent' is not registered", "SceneFormatException"],
            Undo = run => Restore(Path.Combine(run.Content, "Scenes", "Launch.json")),
        },
        GameSceneRow("the package's game scene naming an unregistered component type",
            text => text.Replace("\"components\": [", "\"components\": [ { \"type\": \"NoSuchComponent\" },", StringComparison.Ordinal),
            "component type 'NoSuchComponent' is not registered"),
        GameSceneRow("the package's game scene as broken JSON", text => text[..(text.Length / 2)], "Game.scene' could not be loaded: "),
        new("a disk still full on the next run")
        {
            // As a player's build: no local server, whose own files would meet the full disk first.
            Make = run =>
            {
                run.MountSmallDisk(16);
                FaultySite.Open(run, _ => null);
                run.FillDiskLeaving(40 * 1024);
                Assert.Equal(1, FaultySite.Road(run).ExitCode); // the run that filled it
                Held[run] = File.GetLastWriteTimeUtc(AcceptedManifest(run));
            },
            Launch = run => FaultySite.Road(run),
            ExitCode = 1,
            // The held manifest is not written again, so the road goes on to the download, whose write says it.
            Shows = ["失败：storage is full: ", "free some space and try again"], // the error callback of a file: "下载{file}失败：…"
            Hides = ["manifest request failed", "version request failed"],
            // The manifest it already held was not written again.
            CacheAfter = run =>
            {
                Assert.Equal(Held[run], File.GetLastWriteTimeUtc(AcceptedManifest(run)));
                run.AssertCacheSound();
            },
            Undo = run =>
            {
                run.Release();
                run.FreeDisk();
            },
        },
        .. NetworkDays.Rows,
    ];

    private static readonly Dictionary<string, string> Originals = [];

    private static string AcceptedManifest(BadDayRun run) =>
        Directory.GetFiles(run.CacheFolder, "accepted.manifest", SearchOption.AllDirectories).Single();

    // The package's game scene spoilt: the update goes through, then the scene cannot be built and the launch ends
    // on the error screen at once, never on the start window at "下载完成".
    private static BadDay GameSceneRow(string name, Func<string, string> spoil, string reason) => new(name)
    {
        // The local server builds the package from the install's content, so the site serves the spoilt scene.
        Make = run => Spoil(GameScene(run), spoil),
        ExitCode = 1,
        Shows = ["无法打开场景 Assets/HotUpdateResources/Main/Scene/Game.scene。", reason, "日志位于 "],
        Hides = [$"nothing named '{BadDayRun.Target}' came on the screen"],
        Logs = ["The game scene cannot be opened: ", reason],
        LogLacks = ["成功进入热更场景"],
        Undo = run => Restore(GameScene(run)),
    };

    private static string GameScene(BadDayRun run) =>
        Path.Combine(run.Content, "packages", "Main", "Assets", "HotUpdateResources", "Main", "Scene", "Game.scene");

    // The build's environment file spoilt: its own error line, then the error screen, and the run ends.
    private static BadDay ConfigRow(string name, Action<string> spoil) => new(name)
    {
        Make = run =>
        {
            var config = Path.Combine(run.Content, "config.json");
            Originals[config] = File.ReadAllText(config);
            spoil(config);
        },
        ExitCode = 1,
        Shows = ["Environment file \"config\"", "安装包的环境文件 config 无法使用，游戏无法启动。", "日志位于 "],
        Logs = ["安装包的环境文件 config 无法使用，游戏无法启动。"],
        Undo = run => Restore(Path.Combine(run.Content, "config.json")),
    };

    private static void Spoil(string file, Func<string, string> change)
    {
        var text = File.ReadAllText(file);
        Originals[file] = text;
        var spoilt = change(text);
        Assert.NotEqual(text, spoilt);
        File.WriteAllText(file, spoilt);
    }

    private static void Restore(string file) => File.WriteAllText(file, Originals[file]);

    public static TheoryData<string> Names() => new(Days.Select(d => d.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void A_fault_ends_clearly_leaves_the_cache_sound_and_the_next_run_gets_into_the_game(string name)
    {
        var day = Days.Single(d => d.Name == name);
        using var run = new BadDayRun();
        day.Make(run);

        var faulted = day.Launch(run);

        Assert.True(faulted.ExitCode == day.ExitCode, $"{name}: {faulted}");
        var console = faulted.Stdout + faulted.Stderr;
        Assert.DoesNotContain("Unhandled exception", console);
        Assert.DoesNotMatch(StackFrame(), console);
        foreach (var text in day.Shows)
            Assert.True(console.Contains(text, StringComparison.Ordinal), $"{name}: the console lacks '{text}':\n{faulted}");
        foreach (var text in day.Hides)
            Assert.False(console.Contains(text, StringComparison.Ordinal), $"{name}: the console holds '{text}':\n{faulted}");
        var log = run.Log();
        foreach (var text in day.Logs)
            Assert.True(log.Contains(text, StringComparison.Ordinal), $"{name}: the log lacks '{text}':\n{log}");
        foreach (var text in day.LogLacks)
            Assert.False(log.Contains(text, StringComparison.Ordinal), $"{name}: the log holds '{text}':\n{log}");
        day.CacheAfter(run);

        day.Undo(run);
        var clean = run.Road();
        Assert.True(clean.ExitCode == 0, $"{name}, the clean run: {clean}");
        Assert.Contains("成功进入热更场景", run.Log()[log.Length..]);
        run.AssertCacheSound();
    }

    [GeneratedRegex(@"^\s+at \S+\(", RegexOptions.Multiline)]
    private static partial Regex StackFrame();
}
