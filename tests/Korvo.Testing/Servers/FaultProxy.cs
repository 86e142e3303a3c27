using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Korvo.Testing;

/// <summary>
/// A TCP relay in front of a real server that misbehaves on purpose: for each HTTP request it
/// sees, <c>decide</c> may order the answer cut after some bytes (the connection drops) or stalled
/// after some bytes (the connection stays open, silent), or answered by the relay itself with a
/// canned response (the connection then closes). It records every request head and counts the connections.
/// </summary>
public sealed class FaultProxy : ITestServer
{
    /// <summary>
    /// What to do with one answer; <paramref name="BytesPerSecond"/> above 0 passes it on at that rate instead,
    /// and <paramref name="Forever"/> follows the relay's own <paramref name="Answer"/> with a body that never ends.
    /// </summary>
    public sealed record Fault(long AfterBytes, bool Cut, string? Answer = null, int BytesPerSecond = 0, bool Forever = false);

    /// <summary>An answer of 200 whose body never ends (a space every so often, for ever).</summary>
    public static Fault Endless() => new(0, Cut: false, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n", Forever: true);

    /// <summary>The whole answer, passed on slowly.</summary>
    public static Fault Slow(int bytesPerSecond) => new(long.MaxValue, Cut: false, BytesPerSecond: bytesPerSecond);

    /// <summary>An answer of <paramref name="status"/> with an empty body and the given extra header lines.</summary>
    public static Fault Status(int status, params string[] headers) =>
        new(0, Cut: true, $"HTTP/1.1 {status} Fault\r\nContent-Length: 0\r\nConnection: close\r\n{string.Concat(headers.Select(h => h + "\r\n"))}\r\n");

    private readonly TcpListener _listener;
    private readonly int _upstreamPort;
    private readonly Func<string, Fault?> _decide;
    private readonly CancellationTokenSource _stop = new();
    private int _accepted;

    public FaultProxy(ITestServer upstream, Func<string, Fault?> decide)
    {
        _upstreamPort = upstream.Port;
        Name = upstream.Name + "+proxy";
        _decide = decide;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public string Name { get; }
    public int Port { get; }
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Connections taken so far, also those the relay drops at once because its upstream is down.</summary>
    public int Accepted => Volatile.Read(ref _accepted);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            Interlocked.Increment(ref _accepted);
            _ = Relay(client);
        }
    }

    private async Task Relay(TcpClient client)
    {
        using var _ = client;
        using var upstream = new TcpClient();
        try
        {
            await upstream.ConnectAsync(IPAddress.Loopback, _upstreamPort);
            var state = new StrongBox<Fault?>(null);
            using var done = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            var up = PumpRequests(client.GetStream(), upstream.GetStream(), state, done.Token);
            var down = PumpAnswers(upstream.GetStream(), client.GetStream(), state, done.Token);
            await Task.WhenAny(up, down);
            done.Cancel();
        }
        catch (Exception) { }
    }

    private async Task PumpRequests(NetworkStream from, NetworkStream to, StrongBox<Fault?> state, CancellationToken cancel)
    {
        var buffer = new byte[16 * 1024];
        var head = new StringBuilder();
        int n;
        while ((n = await from.ReadAsync(buffer, cancel)) > 0)
        {
            head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            int end;
            while ((end = head.ToString().IndexOf("\r\n\r\n", StringComparison.Ordinal)) >= 0)
            {
                string request = head.ToString(0, end);
                head.Remove(0, end + 4);
                Requests.Enqueue(request);
                state.Value = _decide(request);
                if (state.Value is { Answer: { } answer } own)
                {
                    await from.WriteAsync(Encoding.ASCII.GetBytes(answer), cancel);
                    if (own.Forever) await SendForever(from, cancel);
                    return;
                }
            }
            await to.WriteAsync(buffer.AsMemory(0, n), cancel);
        }
    }

    private static async Task PumpAnswers(NetworkStream from, NetworkStream to, StrongBox<Fault?> state, CancellationToken cancel)
    {
        var buffer = new byte[16 * 1024];
        long sent = 0;
        Fault? current = null;
        int n;
        while ((n = await from.ReadAsync(buffer, cancel)) > 0)
        {
            if (!ReferenceEquals(current, state.Value))
            {
                current = state.Value;
                sent = 0;
            }
            int pass = current == null ? n : (int)Math.Clamp(current.AfterBytes - sent, 0, n);
            if (current is { BytesPerSecond: > 0 } slow) await Trickle(to, buffer.AsMemory(0, pass), slow.BytesPerSecond, cancel);
            else if (pass > 0) await to.WriteAsync(buffer.AsMemory(0, pass), cancel);
            sent += pass;
            if (current != null && pass < n)
            {
                if (current.Cut) return;
                await Task.Delay(Timeout.Infinite, cancel);
            }
        }
    }

    private static async Task SendForever(NetworkStream to, CancellationToken cancel)
    {
        var spaces = new byte[16 * 1024];
        spaces.AsSpan().Fill((byte)' ');
        while (true) await to.WriteAsync(spaces, cancel);
    }

    // A quarter of a second's worth at a time: slow, but never silent long enough to look stalled.
    private static async Task Trickle(NetworkStream to, ReadOnlyMemory<byte> data, int bytesPerSecond, CancellationToken cancel)
    {
        int slice = Math.Max(1, bytesPerSecond / 4);
        for (int at = 0; at < data.Length; at += slice)
        {
            int length = Math.Min(slice, data.Length - at);
            await to.WriteAsync(data.Slice(at, length), cancel);
            // As long as the slice takes at the rate: a read shorter than a slice waits less.
            await Task.Delay(TimeSpan.FromSeconds((double)length / bytesPerSecond), cancel);
        }
    }

    private sealed class StrongBox<T>(T value)
    {
        public T Value { get; set; } = value;
    }
}
