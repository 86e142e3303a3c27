namespace Korvo.Testing;

/// <summary>A static server on loopback that serves a folder.</summary>
public interface ITestServer : IDisposable
{
    string Name { get; }
    int Port { get; }
}

public static class TestServerUrls
{
    public static string Url(this ITestServer server, string path) => $"http://127.0.0.1:{server.Port}{path}";
}
