using Korvo.Testing;

namespace Korvo.Packages.Tests.Support;

/// <summary>
/// One nginx and one "Korvo.Pack serve" over the same site folder for a whole test class. Each
/// test publishes its package in a sub-folder of its own. Without nginx the nginx rows are
/// skipped on a developer machine and fail on CI (CI=true), which must have it installed.
/// </summary>
public sealed class ServersFixture : IDisposable
{
    private readonly NginxServer? _nginx;
    private readonly string? _nginxProblem;

    public ServersFixture()
    {
        Root = Directory.CreateTempSubdirectory("korvo-faults-").FullName;
        Site = Path.Combine(Root, "site");
        Directory.CreateDirectory(Site);
        Keys = new TestKeys();
        Serve = new PackServer(Site);
        string? binary = NginxServer.Locate();
        if (binary == null) _nginxProblem = "nginx is not installed (run .ci/setup-packages.sh)";
        else
        {
            try { _nginx = new NginxServer(Site, binary); }
            catch (InvalidOperationException e) { _nginxProblem = e.Message; }
        }
    }

    public string Root { get; }
    public string Site { get; }
    public TestKeys Keys { get; }
    public PackServer Serve { get; }

    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public ITestServer Server(string name) => name switch
    {
        "nginx" => Nginx,
        "pack-serve" => Serve,
        _ => throw new ArgumentException(name),
    };

    public NginxServer Nginx
    {
        get
        {
            if (_nginx != null) return _nginx;
            if (OnCi || NginxServer.Locate() != null) Assert.Fail("nginx could not be used: " + _nginxProblem);
            Assert.Skip("nginx could not be used: " + _nginxProblem);
            return null!;
        }
    }

    /// <summary>A package of its own below the shared site folder.</summary>
    public PackageFixture NewPackage(string caseName) => new(Root, Keys, caseName);

    public string CacheFor(string caseName) => Path.Combine(Root, "cache", caseName);

    public void Dispose()
    {
        Serve.Dispose();
        _nginx?.Dispose();
        PackageSystem.Shutdown();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
