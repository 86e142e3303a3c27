/*
 * The life of a web request is tested from construction to disposal, mostly against a local server
 * whose paths produce particular sizes, delays, statuses and headers. The usual path is to
 * construct, configure, Send, await, and then read the outcome, status, error text and body.
 * Configuration closes at Send, and waiting is possible only after it. Further tests cover limits,
 * aborting, polling from a loop, and resuming on the context that awaited.
 */
using System.Net.Sockets;
using Korvo.Testing.Web;

namespace Korvo.Engine.Tests.Web;

public sealed class WebRequestTests(WebServer server)
{
    /// <summary>
    /// Ties the delays below to the running test, so cancelling it does not leave them waiting.
    /// </summary>
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Theory]
    [InlineData(1, false)]
    [InlineData(100_000, false)]
    [InlineData(1 << 20, false)]
    [InlineData(100_000, true)] // no declared length: the buffer has to grow
    public async Task Get_delivers_the_whole_body(int size, bool chunked)
    {
        using var request = new WebRequest(server.Url($"/bytes/{size}?chunked={chunked}"));
        request.Send();
        await request;

        Assert.Equal(WebOutcome.Ok, request.Outcome);
        Assert.Equal(200, request.StatusCode);
        Assert.Null(request.ErrorText);
        // A chunked response declares no length, so the expected size is null there, while
        // ReceivedBytes still counts what arrived.
        Assert.Equal(chunked ? null : (long?)size, request.ExpectedBytes);
        Assert.Equal(size, request.ReceivedBytes);
        Assert.Equal(Enumerable.Range(0, size).Select(WebServer.Pattern), request.Body!);
    }

    [Fact]
    public async Task Http_error_keeps_status_error_text_and_body()
    {
        using var request = new WebRequest(server.Url("/status/404"));
        request.Send();
        await request;

        Assert.Equal(WebOutcome.HttpError, request.Outcome);
        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(404, request.StatusCode);
        Assert.Equal("HTTP 404 Not Found", request.ErrorText);
        // An error status does not discard the body, so a caller can still read what the server
        // said about the failure.
        Assert.Equal("status 404", request.Text);
    }

    [Fact]
    public async Task Empty_body_is_an_empty_text_not_an_absent_one()
    {
        using var request = new WebRequest(server.Url("/empty"));
        request.Send();
        await request;

        Assert.Equal(WebOutcome.Ok, request.Outcome);
        // The body must be an empty array and not null, because null marks a body that is absent,
        // as after a failure or Dispose.
        Assert.Empty(request.Body!);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public async Task Response_headers_are_case_insensitive_and_join_repeats()
    {
        using var request = new WebRequest(server.Url("/headers"));
        request.Send();
        await request;

        // The lookup uses lower case on purpose, while the next one uses mixed case.
        Assert.Equal("one", request.ResponseHeaders["x-korvo-test"]);
        Assert.Equal("a, b", request.ResponseHeaders["X-Korvo-Multi"]);
        Assert.StartsWith("text/plain", request.ResponseHeaders["Content-Type"]);
    }

    /// <summary>
    /// Byte E9 alone is "é" in ISO-8859-1 but invalid in UTF-8, so the first case fails if the
    /// charset is ignored. EF BB BF is the UTF-8 byte order mark and must not appear in the text.
    /// With no charset the text is read as UTF-8, and an unknown one must not cause an error.
    /// </summary>
    [Theory]
    [InlineData("text/plain; charset=iso-8859-1", new byte[] { 0x63, 0x61, 0x66, 0xE9 }, "café")]
    [InlineData("text/plain; charset=utf-8", new byte[] { 0xEF, 0xBB, 0xBF, 0xE4, 0xBD, 0xA0 }, "你")]
    [InlineData("application/json", new byte[] { 0xE4, 0xBD, 0xA0 }, "你")]
    [InlineData("text/plain; charset=no-such-set", new byte[] { 0x6F, 0x6B }, "ok")]
    public async Task Text_follows_the_charset_and_drops_a_byte_order_mark(string contentType, byte[] body, string text)
    {
        // A fresh name per case keeps the cases from replacing each other's content on the server.
        var url = server.Serve($"text-{Guid.NewGuid():N}", body, contentType);
        using var request = new WebRequest(url);
        request.Send();
        await request;

        Assert.Equal(text, request.Text);
    }

    /// <summary>
    /// With a declared length the error can name the full 100000 bytes. A chunked body reveals its
    /// size only as it arrives, so that message gives just the limit.
    /// </summary>
    [Theory]
    [InlineData(false, "body of 100000 bytes is over the limit of 1000 bytes")]
    [InlineData(true, "body is over the limit of 1000 bytes")]
    public async Task Body_over_the_memory_limit_is_a_body_error(bool chunked, string error)
    {
        using var request = new WebRequest(server.Url($"/bytes/100000?chunked={chunked}")) { Download = new BufferDownload(1000) };
        request.Send();
        await request;

        Assert.Equal(WebOutcome.BodyError, request.Outcome);
        Assert.Equal(error, request.ErrorText);
        Assert.Null(request.Body);
    }

    [Theory]
    [InlineData("/slow-head")]
    [InlineData("/slow-body")]
    public async Task Time_limit_ends_a_stalled_request_as_a_network_error(string path)
    {
        using var request = new WebRequest(server.Url(path)) { TimeoutSeconds = 1 };
        request.Send();
        // The ten-second delay is a guard: if the one-second limit did not work, the test would
        // fail here and not hang.
        var ended = await Task.WhenAny(request.Completion, Task.Delay(TimeSpan.FromSeconds(10), Cancel));

        Assert.Same(request.Completion, ended);
        Assert.Equal(WebOutcome.NetworkError, request.Outcome);
        Assert.Equal("timed out after 1 s", request.ErrorText);
        // For "/slow-body" the response had already begun, yet a partly received body is not
        // handed out.
        Assert.Null(request.Body);
    }

    [Fact]
    public async Task Abort_ends_a_running_request()
    {
        using var request = new WebRequest(server.Url("/slow-head"));
        request.Send();
        // The server is still holding back the response head, which makes sure that Abort meets a
        // request in progress.
        Assert.False(request.IsDone);
        request.Abort();
        await request;

        Assert.Equal(WebOutcome.Aborted, request.Outcome);
        // Aborted is an outcome of its own, but IsNetworkError counts it too, so callers that need
        // the difference must look at Outcome.
        Assert.True(request.IsNetworkError);
    }

    [Fact]
    public async Task Refused_connection_is_a_network_error_without_status()
    {
        using var request = new WebRequest($"http://127.0.0.1:{ClosedPort()}/");
        request.Send();
        await request;

        Assert.Equal(WebOutcome.NetworkError, request.Outcome);
        // No response was received, so the status stays 0.
        Assert.Equal(0, request.StatusCode);
        Assert.False(string.IsNullOrEmpty(request.ErrorText));
    }

    [Fact]
    public async Task A_routine_can_poll_it_until_done()
    {
        // The delay keeps the response from being ready at once, so the loop gets to poll at least
        // once.
        using var request = new WebRequest(server.Url("/bytes/5000?delayMs=50"));
        request.Send();
        var polls = 0;
        while (request.KeepWaiting)
        {
            Assert.False(request.IsDone);
            polls++;
            await Task.Delay(1, Cancel);
        }

        Assert.True(request.IsDone);
        Assert.Equal(5000, request.Body!.Length);
        Assert.True(polls > 0, "the request finished inside Send: it ran on the caller's thread");
    }

    [Fact]
    public void Await_resumes_on_the_main_thread_context()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        // The pump runs the body on this thread and installs its context there, so the await
        // captures that context and its continuation comes back through the queue.
        var (resumedOn, posts) = MainThreadPump.Run(async () =>
        {
            using var request = new WebRequest(server.Url("/bytes/1000"));
            request.Send();
            await request;
            return Environment.CurrentManagedThreadId;
        });

        Assert.Equal(mainThread, resumedOn);
        // The single post is the continuation of the one await; a higher count would mean that
        // other work was sent through the main thread as well.
        Assert.Equal(1, posts);
    }

    /// <summary>
    /// The ftp and file cases are well-formed absolute addresses, so being absolute is not enough:
    /// the scheme is checked too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("/relative/path")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    public void Only_absolute_http_addresses_are_accepted(string url)
    {
        var e = Assert.Throws<ArgumentException>(() => new WebRequest(url));
        Assert.Contains("not an http or https address", e.Message);
    }

    [Fact]
    public async Task A_request_is_sent_once_and_waited_on_only_after_sending()
    {
        using var request = new WebRequest(server.Url("/empty"));
        // Before Send there is nothing to wait for, so reading Completion throws and does not
        // return a task that would never end.
        Assert.Throws<InvalidOperationException>(() => { _ = request.Completion; });
        request.Send();
        Assert.Throws<InvalidOperationException>(() => { request.Send(); });
        Assert.Throws<InvalidOperationException>(() => { request.SetHeader("X-Late", "1"); });
        // The handler and headers are fixed once the request is on its way, so a late change is
        // refused and not silently ignored.
        Assert.Throws<InvalidOperationException>(() => { request.Download = new BufferDownload(); });
        await request;
    }

    [Fact]
    public async Task Dispose_drops_the_body()
    {
        // Declared without using, because the effect of Dispose is what is checked and it has to
        // be called in the middle of the test.
        var request = new WebRequest(server.Url("/bytes/10"));
        request.Send();
        await request;
        Assert.NotNull(request.Body);
        request.Dispose();
        Assert.Null(request.Body);
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port. The number is read while the listener is open,
        // and the using then closes it on return, which leaves a port where nothing listens.
        using var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
