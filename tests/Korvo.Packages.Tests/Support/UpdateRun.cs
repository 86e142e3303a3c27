namespace Korvo.Packages.Tests.Support;

/// <summary>
/// One client update as the game runs it (hosted init, version, manifest, download), stopping
/// at the first failed step. Starts the package system afresh each time; the cache folder carries over.
/// </summary>
public sealed class UpdateRun
{
    public string? FailedStep { get; private set; }
    public string? Error { get; private set; }
    public List<(string File, string Error)> FileErrors { get; } = [];
    public AssetPackage Package { get; private set; } = null!;

    /// <summary>How many bundles the download planned; -1 when the run stopped before it.</summary>
    public int PlannedFiles { get; private set; } = -1;

    /// <summary>The download size the client planned (what a consent dialog shows).</summary>
    public long PlannedBytes { get; private set; }

    public RecordingLogger Log { get; } = new();

    /// <summary>The outage budget of a run unless it names one: long enough for a fault once, short enough for a dead server.</summary>
    public static readonly TimeSpan ShortBudget = TimeSpan.FromSeconds(2);

    public static UpdateRun Run(string cacheRoot, byte[] root, string url, string? fallback = null, int timeoutSeconds = 10, int retries = 1, TimeProvider? clock = null,
        TimeSpan? outageBudget = null)
    {
        var run = SetUp(cacheRoot, root, url, fallback, clock, outageBudget);
        if (run.FailedStep != null) return run;
        var version = run.Package.RequestVersion(timeoutSeconds: timeoutSeconds);
        if (!run.Step("version", version)) return run;
        if (!run.Step("manifest", run.Package.RequestManifest(version.PackageVersion!, timeoutSeconds))) return run;
        var downloader = run.Package.DownloaderForMissing(4, retries, timeoutSeconds);
        run.PlannedFiles = downloader.FileCount;
        run.PlannedBytes = downloader.ByteCount;
        downloader.FileFailed = (file, error, _) => { lock (run.FileErrors) run.FileErrors.Add((file, error)); };
        downloader.Start();
        run.Step("download", downloader);
        return run;
    }

    /// <summary>Only the hosted set-up, as a game that starts from its cache without asking the server.</summary>
    public static UpdateRun SetUp(string cacheRoot, byte[] root, string url, string? fallback = null, TimeProvider? clock = null, TimeSpan? outageBudget = null)
    {
        var run = new UpdateRun();
        PackageSystem.Shutdown();
        PackageSystem.Initialize(run.Log, new PackageSettings
        {
            Root = root,
            Clock = clock ?? TimeProvider.System,
            OutageBudget = outageBudget ?? ShortBudget,
            CacheRoot = cacheRoot,
            BuiltInRoot = Path.Combine(cacheRoot, "no-built-in"),
        });
        run.Package = PackageSystem.AddPackage(PackageFixture.Package);
        run.Step("init", run.Package.SetUpAsync(new HostedParameters(url, fallback ?? url, null)));
        return run;
    }

    private bool Step(string name, PackageOperation op)
    {
        if (!op.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException($"step {name} did not end");
        if (op.Status == OperationStatus.Succeeded) return true;
        FailedStep = name;
        Error = op.Error;
        return false;
    }
}
