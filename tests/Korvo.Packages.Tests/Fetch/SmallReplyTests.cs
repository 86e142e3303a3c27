using Korvo.Packages.Fetch;
using Korvo.Testing.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Korvo.Packages.Tests.Fetch;

/// <summary>
/// Small files (stamp, roots, manifest, signatures) against a real server, announced with their length or sent
/// in chunks without it: a reply up to the cap arrives whole, into a new array or into the caller's buffer,
/// and one byte more is refused whichever way it comes.
/// </summary>
public sealed class SmallReplyTests : IAsyncLifetime
{
    private const int Cap = 1000;
    private LoopbackServer _server = null!;

    public async ValueTask InitializeAsync() => _server = await LoopbackServer.StartAsync((app, _) => app.MapGet("/{size:int}/{announced:bool}",
        async (HttpContext c, int size, bool announced) =>
        {
            if (announced) c.Response.ContentLength = size;
            // Two writes with a flush between: unannounced, the body goes out in chunks.
            await c.Response.Body.WriteAsync(Enumerable.Range(0, size / 2).Select(i => (byte)i).ToArray());
            await c.Response.Body.FlushAsync();
            await c.Response.Body.WriteAsync(Enumerable.Range(size / 2, size - size / 2).Select(i => (byte)i).ToArray());
        }));

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    public static TheoryData<int, bool, string?> Cases => new()
    {
        // size, length announced -> refusal (null: the reply arrives whole)
        { 0, true, null },
        { Cap - 1, false, null },
        { Cap, false, null },
        { Cap, true, null },
        { Cap + 1, false, $"sends more than the {Cap} bytes allowed" },
        { Cap + 1, true, $"is {Cap + 1} bytes, more than the {Cap} allowed" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_reply_up_to_the_cap_arrives_whole_and_a_longer_one_is_refused(int size, bool announced, string? refusal)
    {
        var uri = new Uri(_server.Url($"/{size}/{announced}"));
        var deadline = new Deadline(TimeSpan.FromSeconds(30), TimeProvider.System);
        byte[] expected = Enumerable.Range(0, size).Select(i => (byte)i).ToArray();
        var buffer = new byte[Cap];

        Func<Task<byte[]>>[] roads =
        [
            () => HttpFetcher.GetSmallAsync(uri, Cap, deadline),
            async () => buffer[..await HttpFetcher.GetIntoAsync(uri, buffer, deadline)],
        ];
        foreach (var road in roads)
        {
            if (refusal == null)
            {
                Assert.Equal(expected, await road());
                continue;
            }
            var e = await Assert.ThrowsAsync<FetchException>(road);
            Assert.Contains(refusal, e.Message);
            Assert.False(e.Retryable);
        }
    }
}
