/*
 * Downloads are run against a local test server to check what each kind of handler makes of a
 * response body: a file, an image, an audio clip or a bundle. A typical test attaches a handler to
 * a request, sends it, awaits it, and then reads the outcome and the handler's result. Failures
 * are separated by cause: an HTTP status, a network problem such as a timeout, or a body that
 * cannot be stored or decoded. File tests share a temporary folder per test instance, which
 * Dispose removes.
 */
using Korvo.Testing.Web;

namespace Korvo.Engine.Tests.Web;

public sealed class DownloadTests(WebServer server) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvo-web-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task File_download_writes_the_body_and_creates_the_folder()
    {
        // Neither "deep" nor "er" exists yet, so the download has to create both levels.
        var path = Path.Combine(_folder, "deep", "er", "body.bin");
        using var request = new WebRequest(server.Url("/bytes/200000")) { Download = new FileDownload(path) };
        request.Send();
        await request;

        Assert.Equal(WebOutcome.Ok, request.Outcome);
        // The server derives each byte from its index, so lost, repeated or reordered chunks would
        // show up here.
        Assert.Equal(Enumerable.Range(0, 200000).Select(WebServer.Pattern), File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    /// <summary>
    /// The first case fails by status. The second stalls within the body until the one-second
    /// limit, so it fails after the response has begun.
    /// </summary>
    [Theory]
    [InlineData("/status/404", WebOutcome.HttpError)]
    [InlineData("/slow-body", WebOutcome.NetworkError)]
    public async Task Failed_file_download_leaves_the_old_file_and_no_temporary_file(string path, WebOutcome outcome)
    {
        var target = Path.Combine(_folder, "kept.bin");
        File.WriteAllText(target, "old");
        using var request = new WebRequest(server.Url(path)) { Download = new FileDownload(target), TimeoutSeconds = 1 };
        request.Send();
        await request;

        Assert.Equal(outcome, request.Outcome);
        // The old content must survive, which means the body may not be written straight into the
        // target.
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Equal([target], Directory.GetFiles(_folder));
    }

    [Fact]
    public async Task File_download_into_an_unwritable_place_is_a_body_error()
    {
        // A plain file stands where the path needs a folder, so creating "x.bin" beneath it fails
        // whatever rights the test runs with.
        var blocker = Path.Combine(_folder, "plain-file");
        File.WriteAllText(blocker, "");
        using var request = new WebRequest(server.Url("/bytes/10")) { Download = new FileDownload(Path.Combine(blocker, "x.bin")) };
        request.Send();
        await request;

        Assert.Equal(WebOutcome.BodyError, request.Outcome);
        Assert.False(string.IsNullOrEmpty(request.ErrorText));
    }

    [Fact]
    public async Task Texture_download_decodes_a_png_exactly()
    {
        var url = server.Serve("gradient.png", TestMedia.Png(300, 200), "image/png");
        var texture = new TextureDownload();
        using var request = new WebRequest(url) { Download = texture };
        request.Send();
        await request;

        Assert.Equal(WebOutcome.Ok, request.Outcome);
        var image = texture.Image!;
        Assert.Equal((300, 200), (image.Width, image.Height));
        // PNG is lossless, so each byte can be compared with the generated gradient.
        Assert.Equal(TestMedia.GradientRgba(300, 200), image.Rgba);
        Assert.Equal(url, image.Name);
        Assert.Null(request.Body); // only the image is kept
    }

    [Fact]
    public async Task Texture_download_decodes_a_jpeg()
    {
        var url = server.Serve("orange.jpg", TestMedia.Jpeg(64, 48, 240, 120, 10), "image/jpeg");
        var texture = new TextureDownload();
        using var request = new WebRequest(url) { Download = texture };
        request.Send();
        await request;

        var image = texture.Image!;
        Assert.Equal((64, 48), (image.Width, image.Height));
        var pixel = TestMedia.PixelAt(image, 32, 24);
        // JPEG is lossy, so each channel may differ by 10 from the encoded 240, 120 and 10.
        // PixelAt packs red into the top byte and alpha into the lowest; alpha must be exactly
        // 255, as JPEG carries none.
        Assert.InRange(pixel >> 24, 230u, 250u);
        Assert.InRange(pixel >> 16 & 0xFF, 110u, 130u);
        Assert.InRange(pixel >> 8 & 0xFF, 0u, 20u);
        Assert.Equal(255u, pixel & 0xFF);
    }

    [Fact]
    public async Task Audio_download_reads_a_wav()
    {
        byte[] pcm = [0x00, 0x40, 0x00, 0xC0, 0xFF, 0x7F, 0x00, 0x80]; // 0.5, -0.5, ~1, -1 of full scale
        var url = server.Serve("tone.wav", TestMedia.Wav(1, 2, 22050, 16, pcm), "audio/wav");
        var audio = new AudioDownload(AudioFormat.Wav);
        using var request = new WebRequest(url) { Download = audio };
        request.Send();
        await request;

        var clip = audio.Clip!;
        // Eight bytes hold four 16-bit samples, which make two frames of two channels.
        Assert.Equal((2, 22050, 2), (clip.Channels, clip.SampleRate, (int)clip.Frames));
        // Samples are little-endian and signed: bytes 00 40 form 0x4000, or 16384, and 00 C0 form
        // 0xC000, or -16384.
        Assert.Equal([16384, -16384, 32767, -32768], clip.Samples!);
    }

    /// <summary>
    /// "/bytes/100" arrives without an HTTP error but is neither an image nor a WAV, so the decoder
    /// turns it into a BodyError. For a 404 the status decides, and the error text does not mention
    /// decoding.
    /// </summary>
    [Theory]
    [InlineData("texture", "/status/404", WebOutcome.HttpError, "HTTP 404 Not Found")]
    [InlineData("texture", "/bytes/100", WebOutcome.BodyError, "not a PNG or JPEG image (100 bytes)")]
    [InlineData("audio", "/status/404", WebOutcome.HttpError, "HTTP 404 Not Found")]
    [InlineData("audio", "/bytes/100", WebOutcome.BodyError, "is not a readable WAV file: not a RIFF WAVE file")]
    public async Task Decoded_download_without_a_result_has_none(string kind, string path, WebOutcome outcome, string errorEnd)
    {
        var (download, decoded) = Decoder(kind);
        using var request = new WebRequest(server.Url(path)) { Download = download };
        request.Send();
        await request;

        Assert.Equal(outcome, request.Outcome);
        // The delegate is called only now because the handler's result has to be read after the
        // request has ended.
        Assert.Null(decoded());
        Assert.EndsWith(errorEnd, request.ErrorText);
    }

    [Fact]
    public void Audio_formats_other_than_wav_are_refused_up_front()
    {
        // The constructor itself throws, so an unsupported format is noticed before a request
        // exists.
        var e = Assert.Throws<NotSupportedException>(() => new AudioDownload((AudioFormat)13));
        Assert.Contains("13", e.Message);
    }

    [Fact]
    public async Task Bundle_download_hands_body_and_address_to_the_reader()
    {
        var url = server.Url("/bytes/64");
        var reader = new RecordingReader();
        var bundle = new BundleDownload<string>(reader, url);
        using var request = new WebRequest(url) { Download = bundle };
        request.Send();
        await request;

        Assert.Equal(WebOutcome.Ok, request.Outcome);
        // The reader builds this text from the length of the data it received, so 64 proves the
        // whole body reached it.
        Assert.Equal("bundle of 64", bundle.Bundle);
        Assert.Equal(url, reader.Url);
    }

    [Fact]
    public async Task Bundle_reader_failure_is_a_body_error()
    {
        var url = server.Url("/bytes/3");
        var bundle = new BundleDownload<string>(new RecordingReader { Refuse = true }, url);
        using var request = new WebRequest(url) { Download = bundle };
        request.Send();
        await request;

        Assert.Equal(WebOutcome.BodyError, request.Outcome);
        // The exception thrown by the reader does not escape from the await; its message becomes
        // the error text unchanged.
        Assert.Equal("bundle hash mismatch", request.ErrorText);
        Assert.Null(bundle.Bundle);
    }

    /// <summary>
    /// Returns the handler with a delegate that reads its result, since Image and Clip are separate
    /// properties and one theory checks both kinds.
    /// </summary>
    private static (WebDownload Download, Func<object?> Decoded) Decoder(string kind)
    {
        if (kind == "texture")
        {
            var texture = new TextureDownload();
            return (texture, () => texture.Image);
        }
        // No format is given here, and the expected error speaks of a WAV file, so this also
        // covers the default format.
        var audio = new AudioDownload();
        return (audio, () => audio.Clip);
    }

    private sealed class RecordingReader : IBundleReader<string>
    {
        public bool Refuse { get; init; }

        public string? Url { get; private set; }

        public string Read(byte[] data, string url)
        {
            // Stored before the possible throw, so the address is recorded even when the reader
            // refuses.
            Url = url;
            return Refuse ? throw new InvalidDataException("bundle hash mismatch") : $"bundle of {data.Length}";
        }
    }
}
