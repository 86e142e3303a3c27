using System.Text.Json;
using Korvo.Packages.Layout;

namespace Korvo.Packages.Trust;

/// <summary>
/// The body of the timestamp file: which version of which package is current, the SHA-256 and
/// length of its manifest, a sequence that only grows, and a short expiry. It replaces the bare
/// version file, so the one request that finds the version also proves the server is not frozen.
/// </summary>
public sealed record StampDocument(string Package, string Version, string ManifestSha256, long ManifestSize, long Sequence, DateTimeOffset ValidUntil)
{
    public const string Kind = "stamp";
    public const string FileName = "package.stamp";

    public static StampDocument Parse(ReadOnlySpan<byte> body)
    {
        StampDocument stamp;
        try
        {
            using var doc = JsonDocument.Parse(body.ToArray());
            var root = doc.RootElement;
            if (!root.TryGetProperty("kind", out var kind) || kind.GetString() != Kind) throw new ManifestException("timestamp file is not a stamp; refused");
            stamp = new StampDocument(root.GetProperty("package").GetString()!, root.GetProperty("version").GetString()!,
                root.GetProperty("manifestSha256").GetString()!, root.GetProperty("manifestSize").GetInt64(),
                root.GetProperty("sequence").GetInt64(), TrustTime.Read(root, "timestamp"));
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new ManifestException("timestamp is malformed: " + e.Message);
        }
        if (SafeNames.CheckFileName(stamp.Version) is { } bad) throw new ManifestException($"timestamp names version '{stamp.Version}', which {bad}; refused");
        if (stamp.ManifestSize is < 1 or > PackageLayout.MaxManifestBytes)
            throw new ManifestException($"timestamp gives a manifest of {stamp.ManifestSize} bytes, outside 1 to {PackageLayout.MaxManifestBytes}; refused");
        if (stamp.Sequence < 0) throw new ManifestException($"timestamp sequence {stamp.Sequence} is negative; refused");
        return stamp;
    }

    public byte[] ToBody() => TrustJson.Body(Kind, w =>
    {
        w.WriteString("package", Package);
        w.WriteString("version", Version);
        w.WriteString("manifestSha256", ManifestSha256);
        w.WriteNumber("manifestSize", ManifestSize);
        w.WriteNumber("sequence", Sequence);
        w.WriteString("validUntil", TrustTime.ToText(ValidUntil));
    });
}
