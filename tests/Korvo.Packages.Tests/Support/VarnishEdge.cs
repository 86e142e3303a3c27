using System.Diagnostics;
using System.Globalization;
using Korvo.Testing;

namespace Korvo.Packages.Tests.Support;

/// <summary>
/// A real Varnish cache in front of an origin, as a CDN edge: its own work folder, a loopback port it binds
/// itself (port 0, read back through varnishadm), no system service. Either the configuration the repository
/// ships (<see cref="Shipped"/>), or a bare backend with a test's own rules added, so a test can give an edge that
/// breaks the cache rules on purpose.
/// </summary>
public sealed class VarnishEdge : ITestServer
{
    public const string Binary = "/usr/sbin/varnishd";
    private const string Admin = "varnishadm";

    /// <summary>The edge configuration the repository ships, its origin on port <see cref="ShippedPort"/>.</summary>
    public static readonly string ShippedConfig = Path.Combine(Repository.Root, "deploy", "edge.vcl");

    private const string ShippedPort = ".port = \"7888\";";

    private readonly string _work;
    private readonly string _config;
    private Process _process;

    public VarnishEdge(string name, int originPort, string vcl = "")
        : this(name, $$"""
            vcl 4.1;
            backend origin {
                .host = "127.0.0.1";
                .port = "{{originPort.ToString(CultureInfo.InvariantCulture)}}";
                .first_byte_timeout = 60s;
                .between_bytes_timeout = 60s;
            }
            {{vcl}}
            """)
    {
    }

    private VarnishEdge(string name, string config)
    {
        Name = name;
        _work = Directory.CreateTempSubdirectory("korvo-edge-").FullName;
        _config = Path.Combine(_work, "edge.vcl");
        File.WriteAllText(_config, config);
        _process = Launch(0);
        Port = WaitForPort();
    }

    /// <summary>An edge on the shipped configuration, its backend's port made <paramref name="originPort"/>.</summary>
    public static VarnishEdge Shipped(string name, int originPort)
    {
        string config = File.ReadAllText(ShippedConfig);
        Assert.Contains(ShippedPort, config);
        return new VarnishEdge(name, config.Replace(ShippedPort, $".port = \"{originPort.ToString(CultureInfo.InvariantCulture)}\";", StringComparison.Ordinal));
    }

    public string Name { get; }

    public int Port { get; }

    /// <summary>Tells Varnish is installed, as the setup script puts it; on CI its absence fails the test.</summary>
    public static void Require()
    {
        if (File.Exists(Binary)) return;
        const string Problem = "Varnish is not installed (run .ci/setup-edge.sh)";
        if (ServersFixture.OnCi) Assert.Fail(Problem);
        Assert.Skip(Problem);
    }

    /// <summary>Drops every cached object whose URL matches the regular expression <paramref name="urlPattern"/> (no backslashes: the admin line refuses them), as a CDN purge does.</summary>
    public void Ban(string urlPattern)
    {
        var (code, output) = RunAdmin("ban", "req.url", "~", urlPattern);
        if (code != 0) throw new InvalidOperationException($"varnishadm ban failed: {output}");
    }

    /// <summary>Starts the edge again after <see cref="Kill"/>, on the same port and configuration, with an empty cache.</summary>
    public void Restart()
    {
        Kill();
        _process.Dispose();
        _process = Launch(Port);
        if (WaitForPort() != Port) throw new InvalidOperationException("varnishd came back on another port");
    }

    /// <summary>SIGKILL for the whole edge (manager and cache process), mid-answer if it is answering.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
        try { Directory.Delete(_work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private Process Launch(int port)
    {
        var process = Process.Start(new ProcessStartInfo(Binary,
            ["-F", "-j", "none", "-n", Path.Combine(_work, "n"), "-a", "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), "-T", "127.0.0.1:0",
                "-f", _config, "-s", "malloc,256m"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        }) ?? throw new InvalidOperationException("varnishd did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    // The manager answers its admin port before the cache process listens; "debug.listen_address" names the bound port then.
    private int WaitForPort()
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        string last = "";
        while (DateTime.UtcNow < until && !_process.HasExited)
        {
            var (code, output) = RunAdmin("debug.listen_address");
            var fields = output.Split((char[])[' ', '\n'], StringSplitOptions.RemoveEmptyEntries);
            if (code == 0 && fields.Length >= 3 && int.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port > 0)
                return port;
            last = output;
            Thread.Sleep(50);
        }
        Kill();
        throw new InvalidOperationException($"varnishd did not start: {last}");
    }

    private (int Code, string Output) RunAdmin(params string[] args)
    {
        using var admin = Process.Start(new ProcessStartInfo(Admin, ["-n", Path.Combine(_work, "n"), .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        string output = admin.StandardOutput.ReadToEnd() + admin.StandardError.ReadToEnd();
        admin.WaitForExit();
        return (admin.ExitCode, output);
    }
}
