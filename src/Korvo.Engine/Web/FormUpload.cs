/*
 * Builds a multipart body from a list of parts; the boundary is made once per instance, so the
 * ContentType label and the content from CreateContent carry the same one.
 */
using System.Net.Http.Headers;

namespace Korvo.Engine;

/// <summary>A multipart form body ("multipart/form-data").</summary>
public sealed class FormUpload : WebUpload
{
    private readonly string _boundary = "korvo-" + Guid.NewGuid().ToString("N");

    public FormUpload(IEnumerable<FormPart> parts)
    {
        // Copies the list, so later changes to the caller's collection don't reach the body; the
        // parts themselves, and their byte arrays, stay shared.
        Parts = [.. parts];
    }

    public IReadOnlyList<FormPart> Parts { get; }

    public override string ContentType => "multipart/form-data; boundary=" + _boundary;

    protected internal override HttpContent CreateContent()
    {
        var form = new MultipartFormDataContent(_boundary);
        foreach (var part in Parts)
        {
            var section = new ByteArrayContent(part.Data);
            if (part.FileName is null)
            {
                section.Headers.ContentType = new MediaTypeHeaderValue("text/plain") { CharSet = "utf-8" };
                form.Add(section, part.Name);
            }
            else
            {
                section.Headers.ContentType = MediaTypeHeaderValue.Parse(part.ContentType ?? BytesUpload.OctetStream);
                form.Add(section, part.Name, part.FileName);
            }
        }
        return form;
    }
}
