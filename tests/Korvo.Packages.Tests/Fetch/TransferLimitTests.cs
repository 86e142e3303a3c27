using Korvo.Packages.Cache;
using Korvo.Packages.Fetch;
using Korvo.Testing.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Time.Testing;

namespace Korvo.Packages.Tests.Fetch;

/// <summary>
/// A bundle transfer against a real server that sends a little and then goes quiet, on a fake
/// clock: too few bytes over the rate window and no byte for the stall time both end the attempt,
/// each with its own cause, and keep what arrived for the next attempt to resume from.
/// </summary>
public sealed class TransferLimitTests : IAsyncLifetime
{
    private const int Sent = 4000;
    private const int Size = 1_000_000;
    private LoopbackServer _server = null!;
    private readonly string _dir = Directory.CreateTempSubdirectory("korvo-limits-").FullName;

    public async ValueTask InitializeAsync() => _server = await LoopbackServer.StartAsync((app, _) => app.MapGet("/trickle", async (HttpContext c) =>
    {
        c.Response.ContentLength = Size;
        await c.Response.Body.WriteAsync(new byte[Sent]);
        await c.Response.Body.FlushAsync();
        await Task.Delay(Timeout.Infinite, c.RequestAborted);
    }));

    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }

    public static TheoryData<int, int, int, int[], string> Cases => new()
    {
        // stall s, minimum bytes/s, rate window s, clock steps s -> cause; the transfer must last until the last step
        { 3600, 4096, 30, [30], "sent fewer than 122880 bytes in 30 s, under the minimum of 4096 bytes/s" },
        { 60, 4096, 3600, [60], "sent nothing for 60 s" },
        // 4000 bytes meet 100 bytes/s over the first window; the next, empty window does not.
        { 3600, 100, 30, [30, 30], "sent fewer than 3000 bytes in 30 s" },
        // A body smaller than one window's minimum (1 000 000 < 1 228 800 bytes) fails at the end of the first window too.
        { 3600, 4096, 300, [300], "sent fewer than 1228800 bytes in 300 s, under the minimum of 4096 bytes/s" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_transfer_too_slow_or_stalled_fails_and_keeps_its_part(int stall, int minimum, int window, int[] steps, string cause)
    {
        var clock = new FakeTimeProvider();
        var limits = new TransferLimits(TimeSpan.FromSeconds(stall), minimum, TimeSpan.FromSeconds(window), clock);
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        string part = Path.Combine(_dir, "bundle.part");
        using var file = new PartFile(part, _dir, mayBeUnnamed: true, mayBeOnDisk: true);

        var transfer = HttpFetcher.DownloadAsync(new Uri(_server.Url("/trickle")), file, Size, limits, have =>
        {
            if (have >= Sent) started.TrySetResult();
        });
        await started.Task.WaitAsync(TimeSpan.FromSeconds(30));
        foreach (int step in steps)
        {
            Assert.False(transfer.IsCompleted, "the transfer ended before its limit");
            clock.Advance(TimeSpan.FromSeconds(step));
        }

        var e = await Assert.ThrowsAsync<FetchException>(() => transfer.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Contains(cause, e.Message);
        Assert.True(e.Retryable);
        Assert.Equal(Sent, new FileInfo(part).Length);
    }
}
