using Korvo.Packages;

namespace Korvo.Publishing.Downloading;

/// <summary>
/// Brings a local cache up to date from a hosted package the way the game client does: version,
/// signed manifest, then every missing bundle. For checking a deployment and for load tests.
/// </summary>
public static class PackageClient
{
    public sealed record Options(string Url, string CacheDir, byte[] TrustedRoot)
    {
        public string? Package { get; init; }
        public string? FallbackUrl { get; init; }
        public int Concurrency { get; init; } = 10;
        public int Retries { get; init; } = 3;
        public int TimeoutSeconds { get; init; } = 60;
        public double OutageBudgetSeconds { get; init; } = new PackageSettings().OutageBudget.TotalSeconds;
    }

    public sealed record Outcome(string Version, int Files, long Bytes);

    public static async Task<Outcome> RunAsync(Options o, Action<long, long> progress)
    {
        string package = o.Package ?? new Uri(o.Url.TrimEnd('/') + "/").Segments[^1].TrimEnd('/');
        PackageSystem.Initialize(new QuietLogger(), new PackageSettings
        {
            Root = o.TrustedRoot,
            CacheRoot = o.CacheDir,
            BuiltInRoot = Path.Combine(o.CacheDir, "no-built-in"),
            OutageBudget = TimeSpan.FromSeconds(o.OutageBudgetSeconds),
        });
        var pkg = PackageSystem.AddPackage(package);
        await Expect(pkg.SetUpAsync(new HostedParameters(o.Url, o.FallbackUrl ?? o.Url, null)));
        var version = pkg.RequestVersion(timeoutSeconds: o.TimeoutSeconds);
        await Expect(version);
        var manifest = pkg.RequestManifest(version.PackageVersion!, o.TimeoutSeconds);
        // The bundles start as soon as the manifest is checked, while it is still being written to the cache.
        await manifest.Checked;
        if (manifest.IsDone) await Expect(manifest);
        var downloader = pkg.DownloaderForMissing(o.Concurrency, o.Retries, o.TimeoutSeconds, manifest);
        downloader.Progress = (_, _, total, current) => progress(current, total);
        downloader.Start();
        await Expect(downloader);
        return new Outcome(version.PackageVersion!, downloader.FileCount, downloader.ByteCount);
    }

    private static async Task Expect(PackageOperation op)
    {
        await op;
        if (op.Status != OperationStatus.Succeeded) throw new PackException(op.Error ?? "operation failed");
    }

    private sealed class QuietLogger : IPackageLogger
    {
        public void Info(string message) { }
        public void Warning(string message) { }
        public void Error(string message) => Console.Error.WriteLine(message);
    }
}
