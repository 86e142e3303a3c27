using Korvo.Packages.Layout;
using Korvo.Engine;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Korvo.Packages.Trust;

/// <summary>
/// What a client has accepted, kept in "trust.json": the roots it accepted after the build's own (whole files,
/// oldest first, so the next run checks them from the build's root without the server), and the floors of the
/// stamp and the manifest. Written atomically and flushed, so a power cut leaves the old or the new state.
/// </summary>
public sealed record TrustState(IReadOnlyList<byte[]> Roots, Floor Stamp, Floor Manifest)
{
    public const int Format = 3;

    public static readonly TrustState Fresh = new([], Floor.None, Floor.None);

    /// <summary>
    /// Reads a state file. A file of an earlier format keeps what it holds: format 2 its newest root and floors
    /// (without seals), the single-key trust before roots (<c>{"sequence", "sha256"}</c>) its manifest floor.
    /// Throws <see cref="InvalidDataException"/> when unreadable.
    /// </summary>
    public static TrustState Load(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (!root.TryGetProperty("format", out var format))
                return Fresh with { Manifest = new Floor(root.GetProperty("sequence").GetInt64(), root.GetProperty("sha256").GetString(), null) };
            var floors = (Stamp: ReadFloor(root.GetProperty("stamp")), Manifest: ReadFloor(root.GetProperty("manifest")));
            return format.GetInt32() switch
            {
                2 => new TrustState([Raw(root.GetProperty("root"))], floors.Stamp, floors.Manifest),
                Format => new TrustState(root.GetProperty("roots").EnumerateArray().Select(Raw).ToArray(), floors.Stamp, floors.Manifest),
                var other => throw new InvalidDataException($"trust state '{path}' has format {other}, which this build does not know"),
            };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ManifestException)
        {
            throw new InvalidDataException($"trust state '{path}' is unreadable: {e.Message}");
        }
    }

    public void Save(string path)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteStartArray("roots");
            foreach (byte[] file in Roots) w.WriteRawValue(file.AsSpan().Trim("\r\n "u8));
            w.WriteEndArray();
            WriteFloor(w, "stamp", Stamp);
            WriteFloor(w, "manifest", Manifest);
            w.WriteEndObject();
        }
        AtomicFile.WriteAllBytes(path, buffer.ToArray(), durable: true);
    }

    private static byte[] Raw(JsonElement element) => JsonMarshal.GetRawUtf8Value(element).ToArray();

    private static Floor ReadFloor(JsonElement floor)
    {
        string? sha = floor.GetProperty("sha256").GetString();
        if (sha != null && (sha.Length != 64 || !sha.All(char.IsAsciiHexDigitLower)))
            throw new FormatException($"a floor's SHA-256 '{sha}' is not 64 lower-case hex digits");
        return new Floor(floor.GetProperty("sequence").GetInt64(), sha, floor.TryGetProperty("seals", out var seals) ? SealSet.FromElement(seals) : null);
    }

    private static void WriteFloor(Utf8JsonWriter w, string name, Floor floor)
    {
        w.WriteStartObject(name);
        w.WriteNumber("sequence", floor.Sequence);
        w.WriteString("sha256", floor.Sha256);
        if (floor.Seals != null)
        {
            w.WritePropertyName("seals");
            floor.Seals.WriteTo(w);
        }
        w.WriteEndObject();
    }
}
