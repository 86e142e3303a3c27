using Korvo.Publishing.Serving;
using Microsoft.AspNetCore.Builder;

namespace Korvo.Tests.HotCode;

/// <summary>The development server of Korvo.Pack on a free loopback port, serving one folder as it is on disk.</summary>
public sealed class ServedSite : IDisposable
{
    private readonly WebApplication _server;

    public ServedSite(string folder)
    {
        Folder = folder;
        _server = DevServer.Create(new DevServer.Options(folder, 0));
        // Off the caller's context: a test's main-thread context would wait for itself.
        Task.Run(() => _server.StartAsync()).GetAwaiter().GetResult();
        Url = _server.Urls.Single();
    }

    public string Folder { get; }

    /// <summary>The resource server's base URL; the client appends "/Android/" and the package name.</summary>
    public string Url { get; }

    public void Dispose()
    {
        Task.Run(() => _server.StopAsync()).GetAwaiter().GetResult();
        ((IDisposable)_server).Dispose();
    }
}
