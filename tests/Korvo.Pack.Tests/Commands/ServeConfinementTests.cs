using System.Net;
using Korvo.Publishing.Serving;
using Korvo.Testing;

namespace Korvo.Pack.Tests.Commands;

/// <summary>
/// "Korvo.Pack serve" as a child process over a folder with symbolic links in it: what a link
/// reaches inside the folder is served, what it reaches outside is not, whichever way it is spelt.
/// </summary>
public sealed class ServeConfinementTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvo-serve-").FullName;

    private string P(string name) => Path.Combine(_dir, name);

    public static TheoryData<string, HttpStatusCode> Paths => new()
    {
        { "/Android/Main/package.version", HttpStatusCode.OK },
        { "/inside/package.version", HttpStatusCode.OK },                // a folder link that stays in the site
        { "/alias.version", HttpStatusCode.OK },                         // a file link that stays in the site
        { "/outside/secret.txt", HttpStatusCode.NotFound },              // a folder link out of it
        { "/secret-link.txt", HttpStatusCode.NotFound },                 // a file link out of it
        { "/inside/../outside/secret.txt", HttpStatusCode.NotFound },
        { "/hop/secret.txt", HttpStatusCode.NotFound },                  // a link to a link out of it
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task Serve_never_follows_a_link_out_of_its_folder(string path, HttpStatusCode expected)
    {
        if (OperatingSystem.IsWindows()) Assert.Skip("symbolic links need extra rights on Windows");
        Directory.CreateDirectory(P("private"));
        File.WriteAllText(P("private/secret.txt"), "secret");
        Directory.CreateDirectory(P("site/Android/Main"));
        File.WriteAllText(P("site/Android/Main/package.version"), "1.0.0");
        Directory.CreateSymbolicLink(P("site/inside"), P("site/Android/Main"));
        File.CreateSymbolicLink(P("site/alias.version"), "Android/Main/package.version");
        Directory.CreateSymbolicLink(P("site/outside"), P("private"));
        File.CreateSymbolicLink(P("site/secret-link.txt"), "../private/secret.txt");
        Directory.CreateSymbolicLink(P("site/hop"), "outside");

        using var server = new PackServer(P("site"));
        using var http = new HttpClient();
        using var answer = await http.GetAsync(server.Url(path));

        Assert.Equal(expected, answer.StatusCode);
        Assert.DoesNotContain("secret", await answer.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("127.0.0.1", false)]
    [InlineData("::1", false)]
    [InlineData("0.0.0.0", true)]
    [InlineData("192.168.1.20", true)]
    public void Only_a_loopback_address_is_served_without_a_warning(string host, bool warned) =>
        Assert.Equal(warned, DevServer.HostWarning(host) != null);

    [Fact]
    public void Serve_on_every_address_says_so_on_its_error_output()
    {
        Directory.CreateDirectory(P("site"));
        using var serve = PackTool.Start(["serve", P("site"), "--port", "0", "--host", "0.0.0.0"]);
        try
        {
            var line = serve.StandardError.ReadLineAsync();
            Assert.True(line.Wait(TimeSpan.FromSeconds(30)), "serve printed nothing on its error output");
            Assert.StartsWith("warning: serving on 0.0.0.0", line.Result);
        }
        finally
        {
            serve.Kill(entireProcessTree: true);
            serve.WaitForExit();
        }
    }

    public void Dispose() => Directory.Delete(_dir, true);
}
