using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Korvo.Core;
using Korvo.Engine;
using Korvo.Publishing.Building;
using Korvo.Publishing.Signing;
using Korvo.Packages;
using Korvo.Testing;

namespace Korvo.Bench.HotCode;

/// <summary>
/// Time from the start of <c>LoadHotUpdateCallback</c> to the sample module's entry (its first log line),
/// median of 20 fresh processes: each one sets up the package and the game scene as the launcher does and
/// then times one bootstrap, so the JIT and the first loads enter the figure as they do for a player. The
/// repository's package "Main" is built once by the pipeline into the application (offline mode, so no
/// network enters). Frames are stepped back to back ("own work") and paced at 60 Hz (what a player waits:
/// every await resumes in a later frame). The children are the parent's own program, so the published bench
/// (built like the player's launcher: its own runtime, one ReadyToRun image with the framework) times what a
/// player pays; <c>dotnet run</c> times the JIT-compiled development build.
/// Run: dotnet publish bench/Korvo.Bench -c Release -o bench/Korvo.Bench/bin/published;
/// bench/Korvo.Bench/bin/published/Korvo.Bench bootstrap
/// </summary>
public static class BootstrapTimes
{
    public const string ChildVerb = "bootstrap-once";
    private const int Runs = 20;
    private const string Running = "HotUpdate 1.0.0 运行中";

    public static void Run()
    {
        var repo = Repository.Root;
        var root = Directory.CreateTempSubdirectory("korvo-bootstrap-bench-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(root, "root-1.json"), Publish(repo, root));
            foreach (var paced in new[] { false, true })
            {
                var runs = Enumerable.Range(0, Runs).Select(_ => InFreshProcess(root, paced)).ToList();
                var ms = runs.Select(t => t.Ms).Order().ToList();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{(paced ? "paced at 60 Hz" : "back to back  ")}: median {(ms[(Runs / 2) - 1] + ms[Runs / 2]) / 2:F2} ms " +
                    $"(min {ms[0]:F2}, max {ms[^1]:F2}) over {Runs} fresh processes, {runs.Select(t => t.Frames).Order().ElementAt(Runs / 2)} frames"));
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>The child's side: one bootstrap in this process, printed as "ms frames".</summary>
    public static void Once(string root, bool paced)
    {
        var (ms, frames) = Once(root, File.ReadAllBytes(Path.Combine(root, "root-1.json")), paced);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{ms:R} {frames}"));
    }

    private static (double Ms, int Frames) InFreshProcess(string root, bool paced)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the shared host the child needs the bench's assembly; the apphost ("Korvo.Bench") is the bench itself.
        if (string.Equals(Path.GetFileNameWithoutExtension(Environment.ProcessPath), "dotnet", StringComparison.Ordinal))
            start.ArgumentList.Add(typeof(BootstrapTimes).Assembly.Location);
        foreach (var arg in new[] { ChildVerb, root, paced ? "paced" : "back-to-back" })
            start.ArgumentList.Add(arg);
        using var child = Process.Start(start)!;
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var line = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
        var parts = line.Split(' ');
        if (child.ExitCode != 0 || parts.Length != 2)
            throw new InvalidOperationException($"the bootstrap process failed (exit {child.ExitCode}): {output}");
        return (double.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    private static (double Ms, int Frames) Once(string root, byte[] trustedRoot, bool paced)
    {
        var clock = new Stopwatch();
        var entry = new EntryWatch(clock);
        EngineLog.Default.Handler = entry;
        var host = new HeadlessHost();
        OpenGameScene(host, root, trustedRoot);

        var frames = 0;
        clock.Start();
        var bootstrap = InitKorvo.Instance!.LoadHotUpdateCallback();
        while (entry.At is null)
        {
            if (bootstrap.IsFaulted)
                bootstrap.GetAwaiter().GetResult();
            if (paced)
                Thread.Sleep(TimeSpan.FromSeconds(1.0 / 60));
            host.Step();
            frames++;
        }
        return (entry.At.Value.TotalMilliseconds, frames);
    }

    /// <summary>A fresh engine's game scene over the package <see cref="Publish"/> built, before the bootstrap runs.</summary>
    internal static void OpenGameScene(HeadlessHost host, string root, byte[] trustedRoot) =>
        OpenGameScene(root, trustedRoot, task => host.Await(task));

    /// <summary>The same in the current world of any host, whose frames <paramref name="await"/> runs until a task is done.</summary>
    internal static void OpenGameScene(string root, byte[] trustedRoot, Action<Task> await)
    {
        BuildResources.Root = Path.Combine(root, "content");
        EnginePaths.DataFolder = Path.Combine(root, "data");
        _ = AssetMgr.GetPlatform;
        PackageSystem.Shutdown(); // the first use of AssetMgr set it up with the build's own settings
        PackageSystem.Initialize(null, new PackageSettings { Root = trustedRoot, BuiltInRoot = EnginePaths.BuiltInFolder });
        SystemComponents.Register();
        new SceneObject("Updater").AddComponent<Updater>().releaseMode = Updater.UpdateMode.Standalone;
        await(AssetMgr.SetUpPackage("Main"));
        await(AssetMgr.LoadSceneAsync(Updater.GameScene));
    }

    /// <summary>The pipeline's build of the repository's package, as the application carries it; returns the root that trusts it.</summary>
    internal static byte[] Publish(string repo, string root)
    {
        using var keys = KeySet.InMemory(DateTimeOffset.UtcNow.AddYears(1));
        var content = Path.Combine(repo, "content", "packages");
        var image = SampleModule.Image;
        var builtIn = Path.Combine(root, "content", "builtin", PackageSystem.BuiltInFolderName, "Main");
        CodeContent.Build(new PackageBuilder.Options(Path.Combine(content, "Main"), "1.0.0", builtIn, [keys.Release]),
            new CodeContent.Options(image, CodeSettings.Load(Path.Combine(content, "Main.code.json"))));
        return keys.FirstRoot.ToJson();
    }

    /// <summary>
    /// Notes when the module's first line arrives. Other lines are dropped, so console output does not enter
    /// the figure; warnings, errors and exceptions still reach the error stream.
    /// </summary>
    private sealed class EntryWatch(Stopwatch clock) : ILogHandler
    {
        public TimeSpan? At { get; private set; }

        public void LogFormat(LogType logType, SceneObject? context, string format, params object?[] args)
        {
            if (At is null && args is [string text] && text.EndsWith(Running, StringComparison.Ordinal))
                At = clock.Elapsed;
            else if (logType is LogType.Error or LogType.Warning)
                Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, format, args));
        }

        public void LogException(Exception exception, SceneObject? context) => Console.Error.WriteLine(exception);
    }
}
