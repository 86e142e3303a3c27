using Korvo.Engine;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Korvo.Packages.Trust;

/// <summary>
/// What a client has accepted, kept in "trust.json": the newest root (its whole file, so the next
/// run checks against it without the server), and the sequence and SHA-256 of the newest stamp and
/// manifest. -1 means none yet. Written atomically and flushed, so a power cut leaves the old or the new state.
/// </summary>
public sealed record TrustState(byte[] RootFile, long StampSequence, string? StampSha256, long ManifestSequence, string? ManifestSha256)
{
    public const int Format = 2;

    public static TrustState Fresh(byte[] rootFile) => new(rootFile, -1, null, -1, null);

    /// <summary>
    /// Reads a state file. A file of the single-key trust before roots (<c>{"sequence", "sha256"}</c>)
    /// keeps its manifest floor under <paramref name="builtInRoot"/>. Throws <see cref="InvalidDataException"/> when unreadable.
    /// </summary>
    public static TrustState Load(string path, byte[] builtInRoot)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (!root.TryGetProperty("format", out var format))
                return Fresh(builtInRoot) with { ManifestSequence = root.GetProperty("sequence").GetInt64(), ManifestSha256 = root.GetProperty("sha256").GetString() };
            if (format.GetInt32() != Format) throw new InvalidDataException($"format {format.GetInt32()} is not {Format}");
            var stamp = root.GetProperty("stamp");
            var manifest = root.GetProperty("manifest");
            return new TrustState(JsonMarshal.GetRawUtf8Value(root.GetProperty("root")).ToArray(),
                stamp.GetProperty("sequence").GetInt64(), stamp.GetProperty("sha256").GetString(),
                manifest.GetProperty("sequence").GetInt64(), manifest.GetProperty("sha256").GetString());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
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
            w.WritePropertyName("root");
            w.WriteRawValue(RootFile.AsSpan().Trim("\r\n "u8));
            Floor(w, "stamp", StampSequence, StampSha256);
            Floor(w, "manifest", ManifestSequence, ManifestSha256);
            w.WriteEndObject();
        }
        AtomicFile.WriteAllBytes(path, buffer.ToArray(), durable: true);
    }

    private static void Floor(Utf8JsonWriter w, string name, long sequence, string? sha256)
    {
        w.WriteStartObject(name);
        w.WriteNumber("sequence", sequence);
        w.WriteString("sha256", sha256);
        w.WriteEndObject();
    }
}
