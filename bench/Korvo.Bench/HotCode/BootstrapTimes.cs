using System.Diagnostics;
using System.Security.Cryptography;
using Korvo.Core;
using Korvo.Engine;
using Korvo.Publishing.Building;
using Korvo.Packages;
using Korvo.Testing;

namespace Korvo.Bench.HotCode;

/// <summary>
/// Time from the start of <c>LoadHotUpdateCallback</c> to the sample module's entry (its first log line),
/// median of 20 runs, each in a fresh engine with the repository's package "Main" built by the pipeline into
/// the application (offline mode, so no network enters). Frames are stepped back to back ("own work") and
/// paced at 60 Hz (what a player waits: every await resumes in a later frame).
/// Run: dotnet build samples/HotUpdate -c Release; dotnet run -c Release --project bench/Korvo.Bench -- bootstrap
/// </summary>
public static class BootstrapTimes
{
    private const int Runs = 20;
    private const int WarmUps = 3;
    private const string Running = "HotUpdate 1.0.0 运行中";

    public static void Run()
    {
        var repo = Repository.Root;
        var root = Directory.CreateTempSubdirectory("korvo-bootstrap-bench-").FullName;
        try
        {
            var publicKey = Publish(repo, root);
            foreach (var paced in new[] { false, true })
            {
                for (var i = 0; i < WarmUps; i++)
                    Once(root, publicKey, paced);
                var times = Enumerable.Range(0, Runs).Select(_ => Once(root, publicKey, paced)).ToList();
                var ms = times.Select(t => t.Ms).Order().ToList();
                Console.WriteLine($"{(paced ? "paced at 60 Hz" : "back to back  ")}: median {(ms[(Runs / 2) - 1] + ms[Runs / 2]) / 2:F2} ms " +
                    $"(min {ms[0]:F2}, max {ms[^1]:F2}) over {Runs} runs, {times.Select(t => t.Frames).Order().ElementAt(Runs / 2)} frames");
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static (double Ms, int Frames) Once(string root, string publicKey, bool paced)
    {
        var previous = EngineLog.Default.Handler;
        var clock = new Stopwatch();
        var entry = new EntryWatch(clock);
        EngineLog.Default.Handler = entry;
        var host = new HeadlessHost();
        try
        {
            BuildResources.Root = Path.Combine(root, "content");
            EnginePaths.DataFolder = Path.Combine(root, "data");
            _ = AssetMgr.GetPlatform;
            PackageSystem.Shutdown();
            PackageSystem.Initialize(null, new PackageSettings { PublicKeyPem = publicKey, BuiltInRoot = EnginePaths.BuiltInFolder });
            SystemComponents.Register();
            new SceneObject("Updater").AddComponent<Updater>().releaseMode = Updater.UpdateMode.Standalone;
            host.Await(AssetMgr.SetUpPackage("Main"));
            host.Await(AssetMgr.LoadSceneAsync(Updater.GameScene));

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
        finally
        {
            host.Dispose();
            PackageSystem.Shutdown();
            EngineLog.Default.Handler = previous;
        }
    }

    // The pipeline's build of the repository's package, as the application carries it.
    private static string Publish(string repo, string root)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var content = Path.Combine(repo, "content", "packages");
        var image = Path.Combine(repo, "samples", "HotUpdate", "bin", "Release", "net10.0", "HotUpdate.dll");
        var builtIn = Path.Combine(root, "content", "builtin", PackageSystem.BuiltInFolderName, "Main");
        CodeContent.Build(new PackageBuilder.Options(Path.Combine(content, "Main"), "1.0.0", builtIn, key.ExportParameters(true).D!),
            new CodeContent.Options(image, CodeSettings.Load(Path.Combine(content, "Main.code.json"))));
        return key.ExportSubjectPublicKeyInfoPem();
    }

    /// <summary>
    /// Notes when the module's first line arrives. Lines are dropped, so console output does not enter
    /// the figure; exceptions still reach the console.
    /// </summary>
    private sealed class EntryWatch(Stopwatch clock) : ILogHandler
    {
        public TimeSpan? At { get; private set; }

        public void LogFormat(LogType logType, SceneObject? context, string format, params object?[] args)
        {
            if (At is null && args is [string text] && text.EndsWith(Running, StringComparison.Ordinal))
                At = clock.Elapsed;
        }

        public void LogException(Exception exception, SceneObject? context) => Console.Error.WriteLine(exception);
    }
}
