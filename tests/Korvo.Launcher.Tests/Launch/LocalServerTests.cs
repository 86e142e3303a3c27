/*
 * Starts LocalServer while this class holds the port that the configuration names, and checks that
 * it answers on another. The constructor's order matters: the listener must start before its port
 * is known, and the copied config must exist before that port is written into it.
 * BuildResources.Root is static and so shared by the whole test process, which is why Dispose puts
 * the old value back.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Korvo.Engine;
using Korvo.Packages.Layout;

namespace Korvo.Launcher.Tests;

/// <summary>
/// The local server when another program holds the environment's port: it serves on a free one, its gate
/// names that one, and the run's environment is pointed there. The build's content is copied with an
/// environment naming a port this test holds.
/// </summary>
public sealed class LocalServerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvo-local-server-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the root from before it
    /// is replaced.
    /// </summary>
    private readonly string _root = BuildResources.Root;
    /// <summary>
    /// Port 0 lets the system choose a free port; the real number can be read only after Start.
    /// </summary>
    private readonly TcpListener _taken = new(IPAddress.Loopback, 0);

    public LocalServerTests()
    {
        _taken.Start();
        var content = Path.Combine(_folder, "content");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
        var config = Path.Combine(content, "config.json");
        File.WriteAllText(config, File.ReadAllText(config).Replace("127.0.0.1:7888", Origin[7..], StringComparison.Ordinal));
        BuildResources.Root = content;
    }

    private int TakenPort => ((IPEndPoint)_taken.LocalEndpoint).Port;

    private string Origin => "http://127.0.0.1:" + TakenPort.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public async Task A_taken_environment_port_gives_a_free_one_that_the_gate_and_the_environment_name()
    {
        using var server = LocalServer.Start(Path.Combine(_folder, "data"))!;
        var env = new GameEnv { gateUrl = Origin + "/", hotResUrl = Origin + "/area{0}" };

        server.PointEnvironment(env);

        var gate = new Uri(env.gateUrl!);
        Assert.NotEqual(TakenPort, gate.Port);
        // The doubled braces mean a literal {0}: the placeholder must outlive the change of port,
        // because string.Format fills in the area below.
        Assert.Equal($"http://127.0.0.1:{gate.Port}/area{{0}}", env.hotResUrl);
        using var http = new HttpClient();
        var answer = JsonNode.Parse(await http.GetStringAsync(env.gateUrl + "api/gm/sys/versions?buildNo=100&areaId=1", TestContext.Current.CancellationToken))!;
        Assert.Equal(env.gateUrl, answer["data"]!["areaUrls"]![0]!.GetValue<string>());
        var version = await http.GetAsync(string.Format(CultureInfo.InvariantCulture, env.hotResUrl, 1) + "/Android/Main/" + PackageLayout.VersionFileName, TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.OK, version.StatusCode);
    }

    public void Dispose()
    {
        _taken.Dispose();
        BuildResources.Root = _root;
        Directory.Delete(_folder, recursive: true);
    }

    private static void CopyFolder(string from, string to)
    {
        // Only files are listed, so each one's parent folder is created first, and empty folders
        // are not copied.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
