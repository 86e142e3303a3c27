using System.Globalization;
using Korvo.Testing;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Korvo.Testing;

/// <summary>The real "Korvo.Pack serve" as a child process on a port it picks itself, which it keeps when started again.</summary>
public sealed partial class PackServer : ITestServer
{
    private readonly string[] _arguments = [];
    private Process _process;

    public PackServer(string root, params string[] extra) : this(PackTool.Start(["serve", root, "--port", "0", .. extra]))
    {
        _arguments = ["serve", root, .. extra];
    }

    /// <summary>"serve" of <paramref name="program"/>, a published tool.</summary>
    public static PackServer OfProgram(string program, string root) => new(PackTool.StartProgram(program, ["serve", root, "--port", "0"]));

    private PackServer(Process process)
    {
        _process = process;
        Port = WaitForPort();
    }

    public string Name => "pack-serve";

    public int Port { get; }

    /// <summary>Ends the server at once, as a crash does.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    /// <summary>Starts the server again, after a <see cref="Kill"/> or not, on the same port.</summary>
    public void Restart()
    {
        Kill();
        _process.Dispose();
        _process = PackTool.Start([.. _arguments, "--port", Port.ToString(CultureInfo.InvariantCulture)]);
        if (WaitForPort() != Port) throw new InvalidOperationException("Korvo.Pack serve came back on another port");
    }

    private int WaitForPort()
    {
        var ready = Task.Run(() => _process.StandardOutput.ReadLine());
        if (!ready.Wait(TimeSpan.FromSeconds(30)) || ready.Result is not { } line || ServingLine().Match(line) is not { Success: true } m)
        {
            Dispose();
            throw new InvalidOperationException("Korvo.Pack serve did not start: " + _process.StandardError.ReadToEnd());
        }
        return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    public void Dispose() => Kill();

    /// <summary>
    /// Group 1 is the port: a line with ":5123" after the host yields 5123.
    /// </summary>
    [GeneratedRegex(@"on http://127\.0\.0\.1:(\d+)")]
    private static partial Regex ServingLine();
}
