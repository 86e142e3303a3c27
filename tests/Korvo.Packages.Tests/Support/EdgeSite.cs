using Korvo.Testing;

namespace Korvo.Packages.Tests.Support;

/// <summary>
/// A package site in a folder of its own, served by a real "Korvo.Pack serve", and the edges and relays a test
/// puts in front of it: all of them end with it, and the package system with them. Needs Varnish.
/// </summary>
public sealed class EdgeSite : IDisposable
{
    private readonly List<IDisposable> _servers = [];

    public EdgeSite(string folderPrefix)
    {
        VarnishEdge.Require();
        Root = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        Package = new PackageFixture(Root, Keys);
        Directory.CreateDirectory(Package.PackageDir);
        Origin = Keep(new PackServer(Path.Combine(Root, "site")));
    }

    public string Root { get; }

    public TestKeys Keys { get; } = new();

    public PackageFixture Package { get; }

    public PackServer Origin { get; }

    /// <summary>A client cache folder of this site.</summary>
    public string Cache(string client) => Path.Combine(Root, "cache", client);

    public T Keep<T>(T server) where T : IDisposable
    {
        _servers.Add(server);
        return server;
    }

    public void Dispose()
    {
        PackageSystem.Shutdown();
        foreach (var server in Enumerable.Reverse(_servers)) server.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
