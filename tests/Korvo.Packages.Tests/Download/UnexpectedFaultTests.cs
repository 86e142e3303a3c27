/*
 * Runs one package operation per case against a closed local port, with a logger that throws on
 * every warning and error, and checks that the operation still ends. HostedPackage resets the
 * static PackageSystem and sets up a package, the test starts the operation chosen by name and
 * waits for it, and Dispose shuts the system down.
 */
using Korvo.Packages.Tests.Support;
using Korvo.Testing;

namespace Korvo.Packages.Tests.Download;

/// <summary>Every operation ends, even when reporting its failure fails too (a logger on a full disk).</summary>
public sealed class UnexpectedFaultTests : IDisposable
{
    private readonly string _cache = Directory.CreateTempSubdirectory("korvo-unexpected-").FullName;

    public static TheoryData<string, string> Operations() => new()
    {
        { "version", "version request failed: " },
        { "raw file", "Assets/none.txt" },
        { "scene", "Assets/none.scene" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void An_operation_whose_failure_cannot_be_logged_still_ends_failed_with_its_text(string operation, string error)
    {
        var package = HostedPackage();

        PackageOperation op = operation switch
        {
            "version" => package.RequestVersion(timeoutSeconds: 5),
            "raw file" => package.RequestRawFileAsync("Assets/none.txt"),
            _ => package.RequestSceneAsync("Assets/none.scene"),
        };

        // The bounded wait turns a hang into a failed test. Wait would also throw if the task
        // faulted, so the task must complete normally while the status says Failed.
        Assert.True(op.Task.Wait(TimeSpan.FromSeconds(30)), $"the {operation} operation never ended");
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains(error, op.Error);
    }

    private AssetPackage HostedPackage()
    {
        PackageSystem.Shutdown();
        PackageSystem.Initialize(new FullDiskLogger(), new PackageSettings
        {
            Root = new TestKeys().FirstRoot,
            CacheRoot = _cache,
            BuiltInRoot = Path.Combine(_cache, "no-built-in"),
        });
        var package = PackageSystem.AddPackage(PackageFixture.Package);
        var url = $"http://127.0.0.1:{FreePort.Closed()}/Android/Main/";
        // This checks only that set-up ends in time, not its status.
        Assert.True(package.SetUpAsync(new HostedParameters(url, url, null)).Task.Wait(TimeSpan.FromSeconds(30)));
        return package;
    }

    public void Dispose()
    {
        // Shutdown comes first because the system was given this folder as its cache root.
        PackageSystem.Shutdown();
        Directory.Delete(_cache, recursive: true);
    }

    private sealed class FullDiskLogger : IPackageLogger
    {
        public void Info(string message) { }

        public void Warning(string message) => throw new IOException("No space left on device");

        public void Error(string message) => throw new IOException("No space left on device");
    }
}
