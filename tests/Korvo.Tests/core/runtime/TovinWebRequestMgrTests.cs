/*
 * Tests TovinWebRequestMgr against a test web server whose paths select the reply, such as a
 * status or a body of a given length. Methods ending in Asyn return a routine that Run starts and
 * steps to its end; the starters without that ending begin by themselves, so their tests step
 * until the callback has left a value. The manager releases a request once its callback returns,
 * so tests copy what they need inside the callback. Failures are read from the engine log through
 * Errors and Exceptions.
 */
using System.Collections;
using System.Text;
using Korvo.Engine;
using Korvo.Packages.Layout;
using Korvo.Platform;
using Korvo.Testing;
using Korvo.Testing.Web;

namespace Korvo.Tests.Runtime;

public sealed class TovinWebRequestMgrTests(WebServer server) : EngineTest
{
    /// <summary>
    /// Asked for anew on each use, because Instance makes a new manager once the old one is
    /// destroyed.
    /// </summary>
    private static TovinWebRequestMgr Mgr => TovinWebRequestMgr.Instance;

    /// <summary>Runs a routine on the manager until it ends.</summary>
    private void Run(IEnumerator routine)
    {
        var handle = Mgr.StartRoutine(routine);
        // A routine that ends with an exception counts as done too, which the throwing-callback
        // test relies on.
        StepUntil(() => handle.IsDone);
    }

    /// <summary>
    /// Turns a callback that does not come into a failed test instead of an endless wait.
    /// </summary>
    private void StepUntil(Func<bool> condition) => Assert.True(Host.RunUntilWithin(condition, 10_000), "timed out");

    private string[] Errors => [.. Log.OfType(LogType.Error)];

    private string[] Exceptions => [.. Log.OfType(LogType.Exception)];

    [Fact]
    public void Instance_lives_on_a_kept_object_and_is_made_again_after_destruction()
    {
        var first = TovinWebRequestMgr.Instance;
        Assert.Same(first, TovinWebRequestMgr.Instance);
        Assert.Equal("TovinWebRequestMgr", first.Owner.Name);
        Assert.True(first.Owner.IsKept);

        first.Owner.Destroy();
        Host.Step();
        var second = TovinWebRequestMgr.Instance;
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
    }

    [Theory]
    [InlineData("/bytes/1000", WebOutcome.Ok, 200)]
    [InlineData("/status/404", WebOutcome.HttpError, 404)]
    public void Get_hands_the_finished_request_to_the_callback_and_releases_it_after(string path, WebOutcome outcome, int status)
    {
        WebRequest? seen = null;
        (WebOutcome, int, int)? inside = null;
        // Body is read here because it is gone after the callback. The request itself is kept to
        // check that release.
        Run(Mgr.GetAsyn(server.Url(path), r => (seen, inside) = (r, (r.Outcome, r.StatusCode, r.Body!.Length))));

        // The 404 body is the text "status 404", which is 10 bytes long. An HTTP error still
        // reaches the callback, and this method logs nothing about it.
        Assert.Equal((outcome, status, path == "/status/404" ? 10 : 1000), inside);
        Assert.Null(seen!.Body); // released once the callback returned
        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// Zero stands for no limit, and a negative value is brought to zero as well.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    public void Get_applies_only_a_positive_time_limit(int timeout, int applied)
    {
        int? seen = null;
        Run(Mgr.GetAsyn(server.Url("/empty"), r => seen = r.TimeoutSeconds, timeout));
        Assert.Equal(applied, seen);
    }

    [Fact]
    public void Get_starter_with_a_time_limit_reports_the_time_out_to_the_callback()
    {
        string? error = null;
        Mgr.Get(server.Url("/slow-head"), r => error = r.ErrorText, 1);
        StepUntil(() => error is not null);
        Assert.Equal("timed out after 1 s", error);
    }

    /// <summary>
    /// Columns are the address, the expected text and whether an error is logged. An empty body is
    /// handed over as "" but is logged like a failed connection, which gives null.
    /// </summary>
    public static TheoryData<string, string?, bool> TextCases => new()
    {
        { "/headers", "ok", false },
        { "/status/404", "status 404", false }, // the body, whatever the status
        { "/empty", "", true },
        { "http://127.0.0.1:1/", null, true },
    };

    [Theory]
    [MemberData(nameof(TextCases))]
    public void Get_text_hands_over_the_body_and_logs_when_there_is_none(string where, string? text, bool logged)
    {
        var url = where.StartsWith('/') ? server.Url(where) : where;
        var called = false;
        // A start value that no case expects, so a null handed over differs from nothing handed
        // over.
        string? seen = "unset";
        Run(Mgr.GetTextAsyn(url, t => (called, seen) = (true, t)));

        Assert.True(called);
        Assert.Equal(text, seen);
        Assert.Equal(logged ? ["TovinWebRequestMgrGetTextAsyn()/ Get Text is error! url:" + url] : [], Errors);
    }

    [Fact]
    public void Get_texture_hands_over_a_readable_image()
    {
        var url = server.Serve("mgr.png", TestMedia.Png(16, 8), "image/png");
        Texture? seen = null;
        Run(Mgr.GetTextureAsyn(url, t => seen = t));

        Assert.Equal((16, 8), (seen!.Width, seen.Height));
        // PNG is lossless, so the decoded pixels must match the generated gradient exactly.
        Assert.Equal(TestMedia.GradientRgba(16, 8), seen.Rgba);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The second address succeeds over HTTP but its 64 bytes are not an image, so decoding has to
    /// fail by itself.
    /// </summary>
    [Theory]
    [InlineData("/status/404")]
    [InlineData("/bytes/64")]
    public void Get_texture_without_an_image_logs_and_still_calls_back_with_none(string path)
    {
        // Null is both the start value and the expected result, so a separate flag proves that the
        // callback ran.
        var called = false;
        Texture? seen = null;
        Run(Mgr.GetTextureAsyn(server.Url(path), t => (called, seen) = (true, t)));

        Assert.True(called);
        Assert.Null(seen);
        Assert.Equal(["TovinWebRequestMgrGetTextureAsyn()/ Get Texture is error! url:" + server.Url(path)], Errors);
    }

    [Fact]
    public void Get_audio_clip_hands_over_the_decoded_wav()
    {
        var url = server.Serve("mgr.wav", TestMedia.Wav(1, 1, 8000, 16, [0x00, 0x40]), "audio/wav");
        AudioClip? seen = null;
        Mgr.GetAudioClip(url, c => seen = c);
        StepUntil(() => seen is not null);

        // The two data bytes 00 40 are one little-endian 16-bit sample: 0x4000 = 16384.
        Assert.Equal([16384], seen!.Samples!);
        Assert.Equal(8000, seen.SampleRate);
    }

    /// <summary>
    /// Unlike the texture and bundle loads, a failed clip load does not call back, so a caller
    /// waiting on the callback alone would wait for good.
    /// </summary>
    [Theory]
    [InlineData("/status/404")]
    [InlineData("/bytes/64")]
    public void Get_audio_clip_failure_logs_and_never_calls_back(string path)
    {
        var called = false;
        Run(Mgr.GetAudioClipAsyn(server.Url(path), _ => called = true));

        Assert.False(called);
        Assert.Equal(["TovinWebRequestMgrGetAudioClipAsyn()/ Get AudioClip is error! url:" + server.Url(path)], Errors);
    }

    [Fact]
    public void Get_asset_bundle_opens_the_body_with_the_package_bundle_reader()
    {
        using var bundleBytes = new MemoryStream();
        BundleFormat.Write(bundleBytes, [new("ui/hello.txt", "你好"u8.ToArray()), new("ui/logo.bin", [1, 2, 3])]);
        var url = server.Serve("web.bundle", bundleBytes.ToArray(), "application/octet-stream");

        BundleReader? bundle = null;
        Run(Mgr.GetAssetBundleAsyn(url, b => bundle = b));
        using (bundle)
        {
            // Sorted first, so the test does not depend on the order in which the reader lists its
            // entries.
            Assert.Equal(["ui/hello.txt", "ui/logo.bin"], bundle!.Locations.Order(StringComparer.Ordinal));
            Assert.Equal("你好"u8.ToArray(), bundle.Read("ui/hello.txt"));
        }

        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("/status/404")]
    [InlineData("/bytes/77")]
    public void Get_asset_bundle_without_a_bundle_logs_and_calls_back_with_none(string path)
    {
        var called = false;
        BundleReader? bundle = null;
        Run(Mgr.GetAssetBundleAsyn(server.Url(path), b => (called, bundle) = (true, b)));

        Assert.True(called);
        Assert.Null(bundle);
        Assert.Equal(["TovinWebRequestMgrGetAssetBundleAsyn()/ Get AssetBundle is error! url:" + server.Url(path)], Errors);
        // A failed load must leave no file in the reader's folder. The existence check comes first
        // because listing a missing directory throws.
        Assert.False(Directory.Exists(PackageBundleReader.Folder) && Directory.EnumerateFiles(PackageBundleReader.Folder).Any());
    }

    [Fact]
    public void Post_json_sends_the_text_labelled_application_json()
    {
        EchoReply? echo = null;
        // The reply is parsed inside the callback, while the request still holds its text. The
        // non-ASCII key checks that the body is sent as UTF-8.
        Mgr.Post(server.Url("/echo"), "{\"金额\":6}", r => echo = EchoReply.Of(r.Text));
        StepUntil(() => echo is not null);

        Assert.Equal(("POST", "application/json"), (echo!.Method, echo.ContentType));
        Assert.Equal("{\"金额\":6}", Encoding.UTF8.GetString(echo.Bytes));
    }

    [Fact]
    public void Get_post_builds_the_same_request_unsent_and_send_request_logs_its_body()
    {
        // The caller owns a request from GetPost and disposes it, since sendRequest leaves it
        // open.
        using var request = Mgr.GetPost(server.Url("/echo"), "{\"a\":1}", 7);
        Assert.False(request.IsSent);
        Assert.Equal(("POST", 7), (request.Method, request.TimeoutSeconds));

        Run(Mgr.sendRequest(request));

        var echo = EchoReply.Of(request.Text); // still the caller's: not released
        Assert.Equal(("POST", "application/json", "{\"a\":1}"), (echo.Method, echo.ContentType, Encoding.UTF8.GetString(echo.Bytes)));
        Assert.Equal(["###readTest finish  ret is " + request.Text], Log.Texts);
    }

    [Fact]
    public void Post_form_sends_the_sections_as_multipart()
    {
        FormReply? form = null;
        // One plain field and one file, so both kinds of multipart section are covered.
        List<FormPart> parts = [FormPart.Field("roleId", "10086"), FormPart.File("log", [7, 8], "log.txt", "text/plain")];
        Run(Mgr.PostAsyn(server.Url("/form"), parts, r => form = FormReply.Of(r.Text)));

        Assert.Equal("10086", form!.Fields["roleId"]);
        Assert.Equal(("log", "log.txt", "text/plain"), (form.Files[0].Name, form.Files[0].FileName, form.Files[0].ContentType));
    }

    [Fact]
    public void Upload_by_put_labels_the_body_and_reports_success()
    {
        bool? ok = null;
        Run(Mgr.UploadByPutAsyn(server.Url("/echo"), [1, 2, 3], r => ok = r));
        Assert.True(ok);

        // ok is still true from the first upload, so the callback has to set it to false for the
        // next check to pass.
        Run(Mgr.UploadByPutAsyn(server.Url("/status/404"), [1], r => ok = r));
        Assert.False(ok);
    }

    /// <summary>
    /// The two ways of uploading differ on purpose here: UploadByPutAsyn sends a content type and
    /// UploadByPut sends no such header. HasContentType tells a missing header from an empty one.
    /// </summary>
    [Theory]
    [InlineData(true, true, "application/octet-stream")]
    [InlineData(false, false, "")]
    public void Upload_by_put_routine_labels_octet_stream_and_the_starter_sends_no_label(bool routine, bool labelled, string label)
    {
        bool? ok = null;
        if (routine)
        {
            Run(Mgr.UploadByPutAsyn(server.Url("/echo"), [9], r => ok = r));
        }
        else
        {
            Mgr.UploadByPut(server.Url("/echo"), [9], r => ok = r);
            StepUntil(() => ok is not null);
        }

        // The upload callback gets just a bool, so what was sent is read from the server's side.
        var seen = server.LastEcho!;
        Assert.True(ok);
        Assert.Equal(("PUT", labelled, label), (seen.Method, seen.HasContentType, seen.ContentType));
        Assert.Equal([9], seen.Bytes);
    }

    [Fact]
    public void Download_file_writes_the_body_and_hands_over_the_request()
    {
        var path = Path.Combine(Path.GetTempPath(), $"korvo-mgr-{Guid.NewGuid():N}.bin");
        try
        {
            WebOutcome? outcome = null;
            Mgr.DownloadFile(server.Url("/bytes/3000"), path, r => outcome = r.Outcome);
            StepUntil(() => outcome is not null);

            Assert.Equal(WebOutcome.Ok, outcome);
            Assert.Equal(3000, new FileInfo(path).Length);
        }
        finally
        {
            // File.Delete accepts a missing file, so this also works when the download failed
            // before writing.
            File.Delete(path);
        }
    }

    [Fact]
    public void A_throwing_callback_ends_the_routine_and_the_request_is_still_released()
    {
        WebRequest? seen = null;
        Run(Mgr.GetAsyn(server.Url("/bytes/10"), r =>
        {
            seen = r;
            throw new InvalidOperationException("callback broke");
        }));

        // The exception ends the routine and goes to the log, and the release still takes place.
        Assert.Null(seen!.Body);
        Assert.Contains("callback broke", Assert.Single(Exceptions));
    }

    [Fact]
    public void An_address_the_engine_rejects_ends_the_routine_without_a_callback()
    {
        var called = false;
        Mgr.Get("no address at all", _ => called = true);
        // One step is enough, as the address is refused before any network traffic. The error
        // arrives in the log and not as an exception from Get.
        Host.Step();

        Assert.False(called);
        Assert.Single(Exceptions, e => e.Contains("not an http or https address"));
    }
}
