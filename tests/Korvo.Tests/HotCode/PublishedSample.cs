using Korvo.Testing;
using Korvo.Pack.Serving;
using Microsoft.AspNetCore.Builder;

namespace Korvo.Tests.HotCode;

/// <summary>
/// The repository's package "Main" with the sample module, built by the Korvo.Pack tool with a fresh
/// signing key and served on the loopback address.
/// </summary>
public sealed class PublishedSample : IDisposable
{
    private readonly WebApplication _server;

    public PublishedSample()
    {
        Root = Directory.CreateTempSubdirectory("korvo-published-").FullName;
        var key = Path.Combine(Root, "keys", "publisher.pem");
        PackTool.RunChecked("keygen", "--out", key);
        PublicKeyPem = File.ReadAllText(key + ".pub");
        PackageFolder = Path.Combine(Root, "site", "Android", "Main");
        var content = Path.Combine(AppContext.BaseDirectory, "content", "packages");
        PackTool.RunChecked("build", Path.Combine(content, "Main"), "--version", "1.0.0", "--out", PackageFolder, "--key", key,
            "--code", SampleModuleTests.SampleModulePath, "--code-settings", Path.Combine(content, "Main.code.json"));

        _server = DevServer.Create(new DevServer.Options(Path.Combine(Root, "site"), 0));
        _server.StartAsync().GetAwaiter().GetResult();
        Url = _server.Urls.Single();
    }

    public string Root { get; }

    public string PublicKeyPem { get; }

    /// <summary>The package's folder on the server: bundles, manifest and version file.</summary>
    public string PackageFolder { get; }

    /// <summary>The resource server's base URL; the client appends "/Android/Main".</summary>
    public string Url { get; }

    public void Dispose()
    {
        _server.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)_server).Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
