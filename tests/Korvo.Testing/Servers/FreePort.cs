/*
 * Picks loopback port numbers before a server exists and polls until one accepts connections.
 */
using System.Net;
using System.Net.Sockets;

namespace Korvo.Testing;

public static class FreePort
{
    public static int Pick()
    {
        // Port 0 makes the system assign an unused port, known only once the listener has started,
        // so it is read before Stop.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>A loopback port that nothing listens on: the "server down" case.</summary>
    public static int Closed() => Pick();

    public static bool WaitForListener(int port, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                // A refused connection means nothing listens yet; a zero timeout returns false
                // without one attempt.
                Thread.Sleep(50);
            }
        }
        return false;
    }
}
