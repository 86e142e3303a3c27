using System.Runtime.InteropServices;
using System.Text.Json;
using Korvo.Packages.Layout;

namespace Korvo.Packages.Trust;

/// <summary>
/// A signed document in one file: <c>{"body": {…}, "seals": {…}}</c>. The signed bytes are the body
/// exactly as it stands in the file, so nothing is re-encoded before a signature is checked.
/// </summary>
public sealed record SignedEnvelope(byte[] Body, SealSet Seals)
{
    public static SignedEnvelope Parse(ReadOnlySpan<byte> file, string what)
    {
        try
        {
            using var doc = JsonDocument.Parse(file.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("body", out var body) || body.ValueKind != JsonValueKind.Object)
                throw new ManifestException($"{what} has no body; refused");
            if (!root.TryGetProperty("seals", out var seals)) throw new ManifestException($"{what} has no signatures; refused");
            return new SignedEnvelope(JsonMarshal.GetRawUtf8Value(body).ToArray(), SealSet.FromElement(seals));
        }
        catch (JsonException e)
        {
            throw new ManifestException($"{what} is malformed: {e.Message}");
        }
    }

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WritePropertyName("body");
            w.WriteRawValue(Body);
            w.WritePropertyName("seals");
            Seals.WriteTo(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
