/*
 * Runs nginx as a child process with a configuration written into a private temporary folder. The
 * constructor returns only once the port accepts connections, and throws after three failed
 * attempts. Dispose ends the process before it deletes the folder.
 */
using System.Diagnostics;
using Korvo.Testing;

namespace Korvo.Packages.Tests.Support;

/// <summary>
/// A real nginx on a free loopback port, serving <c>root</c>, with two extra locations:
/// "/fault500/" always answers 500 and "/slow/" serves the same files at 512 KiB/s per connection.
/// </summary>
public sealed class NginxServer : ITestServer
{
    private readonly Process _process;
    private readonly string _prefix;

    public NginxServer(string root, string binary)
    {
        _prefix = Directory.CreateTempSubdirectory("korvo-nginx-").FullName;
        Directory.CreateDirectory(Path.Combine(_prefix, "tmp"));
        for (int attempt = 0; ; attempt++)
        {
            // Another process can take the port between picking and binding, so each attempt picks
            // a new one. Port must be set before Config runs, which writes it into the listen
            // line.
            Port = FreePort.Pick();
            string conf = Path.Combine(_prefix, "nginx.conf");
            File.WriteAllText(conf, Config(root));
            _process = Process.Start(new ProcessStartInfo(binary, ["-p", _prefix, "-c", conf])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            // An open port alone proves little, since a stranger may hold it while nginx has
            // already quit; the process must also still be running.
            if (FreePort.WaitForListener(Port, TimeSpan.FromSeconds(5)) && !_process.HasExited) break;
            string log = File.Exists(Path.Combine(_prefix, "error.log")) ? File.ReadAllText(Path.Combine(_prefix, "error.log")) : "";
            Stop();
            // Attempts count from 0, so 2 is the third. Stop has already run, so reading standard
            // error to its end cannot wait on a live process.
            if (attempt == 2) throw new InvalidOperationException($"nginx did not start on 127.0.0.1:{Port}: {log} {_process.StandardError.ReadToEnd()}");
        }
    }

    public string Name => "nginx";

    public int Port { get; private set; }

    /// <summary>
    /// Returns the first path that exists, or null when none does.
    /// </summary>
    public static string? Locate() => new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists);

    public void Dispose()
    {
        Stop();
        try { Directory.Delete(_prefix, true); } catch (IOException) { }
    }

    private void Stop()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
    }

    /// <summary>
    /// With the daemon and master process off, the started process is the server itself, so killing
    /// it is enough. Temporary paths lie under the prefix, so system folders need not be writable.
    /// In this string only doubled braces insert values; single ones belong to nginx.
    /// </summary>
    private string Config(string root) => $$"""
        daemon off;
        master_process off;
        worker_processes 1;
        pid {{_prefix}}/nginx.pid;
        error_log {{_prefix}}/error.log warn;
        events { worker_connections 1024; }
        http {
            access_log off;
            client_body_temp_path {{_prefix}}/tmp/body;
            proxy_temp_path {{_prefix}}/tmp/proxy;
            fastcgi_temp_path {{_prefix}}/tmp/fastcgi;
            uwsgi_temp_path {{_prefix}}/tmp/uwsgi;
            scgi_temp_path {{_prefix}}/tmp/scgi;
            types { application/octet-stream kvb sig; text/plain version; application/json json; }
            default_type application/octet-stream;
            sendfile on;
            tcp_nopush on;
            keepalive_requests 100000;
            server {
                listen 127.0.0.1:{{Port}};
                root {{root}};
                location /fault500/ { return 500; }
                location /slow/ { alias {{root}}/; limit_rate 512k; }
            }
        }
        """;
}
