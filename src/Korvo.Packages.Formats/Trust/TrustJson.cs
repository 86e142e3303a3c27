using System.Text.Json;

namespace Korvo.Packages.Trust;

/// <summary>Writes the body of a trust document: an indented JSON object that starts with its kind.</summary>
internal static class TrustJson
{
    public static byte[] Body(string kind, Action<Utf8JsonWriter> writeMembers)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("kind", kind);
            writeMembers(w);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
