/*
 * Publishes the packer with the dotnet command line into a temporary folder, then drives the
 * resulting executable through one long scenario. The steps depend on their order: each command
 * reads keys, root file, package or settings that an earlier one left under the shared temporary
 * folder. The first half makes and verifies a signed package; the second serves its folder over
 * HTTP and downloads the package back through that server.
 */
using System.Diagnostics;
using Korvo.Testing;
using Korvo.Publishing.Serving;

namespace Korvo.Pack.Tests.Commands;

/// <summary>
/// The tool as "dotnet publish" makes it, a native program compiled ahead of time: a publisher's whole road
/// runs on it as on the built tool, with nothing the native compiler left out (settings read from JSON, the
/// web server's gate, the code's metadata images, the texts of help and failures).
/// </summary>
public sealed class PublishedToolTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvo-published-").FullName;

    private string P(string name) => Path.Combine(_dir, name);

    [Fact]
    public async Task The_published_tool_keys_builds_code_verifies_serves_and_downloads()
    {
        string tool = Publish();
        string Run(params string[] args) => PackTool.RunCheckedProgram(tool, args);

        Assert.Contains("Korvo.Pack download <URL> [options]", Run("download", "--help"));
        // A failure is expected here, so the exit code and error text are checked by hand. Exactly
        // one line is allowed, so a stack trace after the message would fail the test.
        var missing = PackTool.RunProgram(tool, "verify", P("nowhere"), "--root", P("root-1.json"));
        Assert.Equal(1, missing.Code);
        Assert.StartsWith("korvo-pack: ", missing.Err);
        Assert.Single(missing.Err.TrimEnd().Split('\n'));

        // Each role's key goes to a .pem file, and the next command reads its public half from the
        // same name plus ".pub", as in root.pem.pub.
        foreach (string role in new[] { "root", "release", "timestamp" }) Run("keygen", "--role", role, "--out", P(role + ".pem"));
        Run("root", "new", "--out", P("root-1.json"), "--root-key", P("root.pem.pub"), "--release-key", P("release.pem.pub"), "--timestamp-key", P("timestamp.pem.pub"));
        Run("root", "sign", P("root-1.json"), "--key", P("root.pem"));

        Directory.CreateDirectory(P("Main/Ui"));
        File.WriteAllText(P("Main/Ui/a.txt"), "a");
        File.WriteAllBytes(P("HotUpdate.dll"), ModuleImages.Build("HotUpdate"));
        // The comment and the trailing comma are not strict JSON, so the build below passes only
        // if the tool's settings reader accepts both.
        File.WriteAllText(P("code.json"), "{ // the key of this test only\n  \"key\": \"0123456789abcdef\",\n}");
        string site = P("site/area1/Android/Main");
        // No --metadata-from: the metadata images come from the runtime the tool carries.
        Assert.Contains("Main 1.0.0", Run("build", P("Main"), "--version", "1.0.0", "--out", site, "--key", P("release.pem"),
            "--timestamp-key", P("timestamp.pem"), "--root", P("root-1.json"), "--code", P("HotUpdate.dll"), "--code-settings", P("code.json")));
        Assert.Contains("package is sound", Run("verify", site, "--root", P("root-1.json")));
        // Nothing connects to the port 1 address: it is only looked for as text in the gate's
        // answer, while the download uses the server's own port.
        Run("setup-client", "--root", P("root-1.json"), "--settings", P("settings.json"), "--gate", P("site/gate.json"), "--area-url", "http://127.0.0.1:1/");

        using var server = PackServer.OfProgram(tool, P("site"));
        using var http = new HttpClient();
        string gate = await http.GetStringAsync(new Uri($"http://127.0.0.1:{server.Port}{GateFile.Route}?buildNo=1&areaId=1"));
        Assert.Contains("\"areaUrls\":[\"http://127.0.0.1:1/\"]", gate);
        string downloaded = Run("download", $"http://127.0.0.1:{server.Port}/area1/Android/Main", "--cache", P("cache"), "--root", P("root-1.json"));
        Assert.StartsWith("version 1.0.0: ", downloaded);
        Assert.Contains(Directory.EnumerateFiles(P("cache/Main"), "*", SearchOption.AllDirectories), f => f.EndsWith(".kvb", StringComparison.Ordinal));
    }

    private string Publish()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "publish", Path.Combine(Repository.Root, "src", "Korvo.Pack"), "-o", P("tool"), "--nologo" }) info.ArgumentList.Add(a);
        using var publish = Process.Start(info)!;
        // Both pipes are drained while the child runs; if one filled up unread, the publish would
        // block until the time limit.
        var output = publish.StandardOutput.ReadToEndAsync();
        var errors = publish.StandardError.ReadToEndAsync();
        // After a kill, the untimed wait lets the exit code be read, and the assertion then
        // reports the output gathered so far.
        if (!publish.WaitForExit(TimeSpan.FromMinutes(10))) publish.Kill(entireProcessTree: true);
        publish.WaitForExit();
        Assert.True(publish.ExitCode == 0, output.Result + errors.Result);
        return Path.Combine(P("tool"), OperatingSystem.IsWindows() ? "Korvo.Pack.exe" : "Korvo.Pack");
    }

    public void Dispose() => Directory.Delete(_dir, true);
}
