using System.Diagnostics;
using System.Globalization;
using Korvo.Testing;

namespace Korvo.Packages.Tests.Support;

/// <summary>
/// A real Varnish cache in front of an origin, as a CDN edge: its own work folder, a loopback port it binds
/// itself (port 0, read back through varnishadm), no system service. <paramref name="vcl"/> is added to the
/// configuration, so a test can give an edge that breaks the cache rules on purpose.
/// </summary>
public sealed class VarnishEdge : ITestServer
{
    public const string Binary = "/usr/sbin/varnishd";
    private const string Admin = "varnishadm";

    private readonly Process _process;
    private readonly string _work;

    public VarnishEdge(string name, int originPort, string vcl = "")
    {
        Name = name;
        _work = Directory.CreateTempSubdirectory("korvo-edge-").FullName;
        string config = Path.Combine(_work, "edge.vcl");
        File.WriteAllText(config, $$"""
            vcl 4.1;
            backend origin {
                .host = "127.0.0.1";
                .port = "{{originPort.ToString(CultureInfo.InvariantCulture)}}";
                .first_byte_timeout = 60s;
                .between_bytes_timeout = 60s;
            }
            {{vcl}}
            """);
        _process = Process.Start(new ProcessStartInfo(Binary,
            ["-F", "-j", "none", "-n", Path.Combine(_work, "n"), "-a", "127.0.0.1:0", "-T", "127.0.0.1:0", "-f", config, "-s", "malloc,256m"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        }) ?? throw new InvalidOperationException("varnishd did not start");
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        Port = WaitForPort();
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
