using Korvo.Packages.Tests.Support;

namespace Korvo.Packages.Tests.Download;

/// <summary>A fault of a kind the package manager does not expect still ends the operation, failed with its text.</summary>
public sealed class UnexpectedFaultTests : IDisposable
{
    private readonly string _cache = Directory.CreateTempSubdirectory("korvo-unexpected-").FullName;
    private readonly RecordingLogger _log = new();

    public static TheoryData<string, string> Operations() => new()
    {
        { "manifest", "manifest request failed: ArgumentNullException: " },
        { "raw file", "'' could not be loaded: ArgumentNullException: " },
        { "scene", "'' could not be loaded: ArgumentNullException: " },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void An_unplanned_fault_ends_the_operation_and_reaches_the_log(string operation, string error)
    {
        var package = HostedPackage();

        // A null name is not a fault of the package's own kinds: it used to fault a task nobody held.
        PackageOperation op = operation switch
        {
            "manifest" => package.RequestManifest(null!),
            "raw file" => package.RequestRawFileAsync(null!),
            _ => package.RequestSceneAsync(null!),
        };

        Assert.True(op.Task.Wait(TimeSpan.FromSeconds(30)), $"the {operation} operation never ended");
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.StartsWith(error, op.Error);
        Assert.Contains(_log.Lines, l => l.Contains("ArgumentNullException", StringComparison.Ordinal));
    }

    private AssetPackage HostedPackage()
    {
        PackageSystem.Shutdown();
        PackageSystem.Initialize(_log, new PackageSettings
        {
            PublicKeyPem = new TestKeys().PublicPem,
            CacheRoot = _cache,
            BuiltInRoot = Path.Combine(_cache, "no-built-in"),
        });
        var package = PackageSystem.AddPackage(PackageFixture.Package);
        var url = $"http://127.0.0.1:{FreePort.Closed()}/Android/Main/";
        Assert.True(package.SetUpAsync(new HostedParameters(url, url, null)).Task.Wait(TimeSpan.FromSeconds(30)));
        return package;
    }

    public void Dispose()
    {
        PackageSystem.Shutdown();
        Directory.Delete(_cache, recursive: true);
    }
}
