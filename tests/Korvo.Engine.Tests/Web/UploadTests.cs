/*
 * Uploads are posted to a local server that reports back what it received, so the tests judge the
 * request as seen from the other end. Each one attaches an upload to a request, sends and awaits
 * it, and parses the reply into an echo or form record. They cover JSON text, raw bytes with and
 * without a content type, header overrides and multipart forms.
 */
using System.Text;
using Korvo.Testing.Web;

namespace Korvo.Engine.Tests.Web;

public sealed class UploadTests(WebServer server)
{
    [Fact]
    public async Task Json_post_sends_utf8_labelled_application_json()
    {
        // The name is not ASCII, so a wrong encoding would change the bytes that come back.
        const string json = "{\"name\":\"勇者\",\"level\":3}";
        using var request = new WebRequest(server.Url("/echo"), "POST") { Upload = BytesUpload.Json(json) };
        request.Send();
        await request;

        var echo = EchoReply.Of(request.Text);
        Assert.Equal("POST", echo.Method);
        Assert.Equal("application/json", echo.ContentType);
        Assert.Equal(json, Encoding.UTF8.GetString(echo.Bytes));
    }

    /// <summary>
    /// An empty and a null content type both mean that no Content-Type header is sent at all, not
    /// one with an empty value.
    /// </summary>
    [Theory]
    [InlineData(BytesUpload.OctetStream, true, BytesUpload.OctetStream)]
    [InlineData("image/png", true, "image/png")]
    [InlineData("", false, "")]
    [InlineData(null, false, "")]
    public async Task Put_upload_sends_the_bytes_with_their_label(string? contentType, bool labelled, string seen)
    {
        // 250 and 255 cannot occur in UTF-8, so passing the data through text on the way would
        // damage it.
        byte[] data = [0, 1, 2, 250, 255];
        using var request = new WebRequest(server.Url("/echo"), "PUT") { Upload = new BytesUpload(data, contentType) };
        request.Send();
        await request;

        var echo = EchoReply.Of(request.Text);
        Assert.Equal("PUT", echo.Method);
        Assert.Equal(labelled, echo.HasContentType);
        Assert.Equal(seen, echo.ContentType);
        Assert.Equal(data, echo.Bytes);
    }

    [Fact]
    public async Task Set_header_overrides_the_upload_label_and_adds_request_headers()
    {
        using var request = new WebRequest(server.Url("/echo"), "POST") { Upload = new BytesUpload("x"u8.ToArray()) };
        request.SetHeader("Content-Type", "application/json");
        request.SetHeader("X-Korvo-Asked", "first");
        // The name differs from the one above only in case, so this must replace "first" and not
        // add a second value.
        request.SetHeader("x-korvo-asked", "second");
        request.Send();
        await request;

        var echo = EchoReply.Of(request.Text);
        Assert.Equal("application/json", echo.ContentType);
        Assert.Equal("second", echo.Asked);
    }

    [Fact]
    public async Task Multipart_form_carries_fields_and_files()
    {
        byte[] file = [1, 2, 3, 4, 5];
        // The "&" and "=" in the note would act as separators in a URL-encoded form; here they
        // must arrive as plain text.
        FormPart[] parts =
        [
            FormPart.Field("player", "阿飞"),
            FormPart.Field("note", "a & b = c"),
            FormPart.File("shot", file, "shot.png", "image/png"),
        ];
        using var request = new WebRequest(server.Url("/form"), "POST") { Upload = new FormUpload(parts) };
        request.Send();
        await request;

        Assert.Equal(WebOutcome.Ok, request.Outcome);
        var form = FormReply.Of(request.Text);
        Assert.Equal(new Dictionary<string, string> { ["player"] = "阿飞", ["note"] = "a & b = c" }, form.Fields);
        var sent = Assert.Single(form.Files);
        Assert.Equal(("shot", "shot.png", "image/png"), (sent.Name, sent.FileName, sent.ContentType));
        Assert.Equal(file, Convert.FromBase64String(sent.Body));
    }

    [Fact]
    public void A_malformed_label_is_refused_when_the_upload_is_built()
    {
        // The label is parsed in the constructor, so the mistake surfaces where the upload is made
        // and not during sending.
        Assert.ThrowsAny<FormatException>(() => new BytesUpload([1], "not a type;;"));
    }
}
