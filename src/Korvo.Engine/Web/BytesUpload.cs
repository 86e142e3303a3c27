using System.Net.Http.Headers;
using System.Text;

namespace Korvo.Engine;

/// <summary>A raw body sent as it is.</summary>
public sealed class BytesUpload : WebUpload
{
    public const string OctetStream = "application/octet-stream";

    public BytesUpload(byte[] data, string? contentType = OctetStream)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        ContentType = contentType;
        if (!string.IsNullOrEmpty(contentType))
            _ = MediaTypeHeaderValue.Parse(contentType); // refuse a malformed label when the request is built
    }

    public byte[] Data { get; }

    public override string? ContentType { get; }

    /// <summary>A JSON text as UTF-8, labelled "application/json".</summary>
    public static BytesUpload Json(string json) => new(Encoding.UTF8.GetBytes(json), "application/json");

    protected internal override HttpContent CreateContent()
    {
        var content = new ByteArrayContent(Data);
        if (!string.IsNullOrEmpty(ContentType))
            content.Headers.ContentType = MediaTypeHeaderValue.Parse(ContentType);
        return content;
    }
}
