using System.Security.Cryptography;
using System.Text.Json;
using Korvo.Packages.Layout;

namespace Korvo.Packages.Trust;

/// <summary>
/// The signatures over one document, by key id: JSON <c>{"&lt;key id&gt;": "&lt;base64 DER signature&gt;"}</c>.
/// A document is trusted for a duty when enough of that duty's members signed it.
/// </summary>
public sealed class SealSet
{
    private readonly Dictionary<string, byte[]> _seals;

    public SealSet() => _seals = new(StringComparer.Ordinal);

    private SealSet(Dictionary<string, byte[]> seals) => _seals = seals;

    public IReadOnlyCollection<string> KeyIds => _seals.Keys;

    public void Add(string keyId, byte[] signature) => _seals[keyId] = signature;

    public static SealSet Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            return FromElement(doc.RootElement);
        }
        catch (JsonException e)
        {
            throw new ManifestException("signature set is malformed: " + e.Message);
        }
    }

    internal static SealSet FromElement(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object) throw new ManifestException("signature set is not a JSON object");
        var seals = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var p in element.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String || !p.Value.TryGetBytesFromBase64(out var sig))
                throw new ManifestException($"signature by key {Short(p.Name)} is not base64 text");
            // A repeated key id must not count twice towards a quorum.
            if (!seals.TryAdd(p.Name, sig)) throw new ManifestException($"key {Short(p.Name)} signs twice");
        }
        return new SealSet(seals);
    }

    public void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        foreach (var (id, sig) in _seals.OrderBy(s => s.Key, StringComparer.Ordinal)) w.WriteBase64String(id, sig);
        w.WriteEndObject();
    }

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer)) WriteTo(w);
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// How many members of <paramref name="duty"/> signed the document of SHA-256 <paramref name="sha256"/> validly. Checks
    /// made before for the same document may be passed in <paramref name="checkedBefore"/>: a key id names one key,
    /// so its seal need not be checked twice when two roots share a holder.
    /// </summary>
    public int CountValidOfHash(ReadOnlySpan<byte> sha256, Duty duty, IReadOnlyDictionary<string, TrustKey> keyring, Dictionary<string, bool>? checkedBefore = null)
    {
        int valid = 0;
        foreach (string member in duty.Members)
        {
            if (!_seals.TryGetValue(member, out var sig) || !keyring.TryGetValue(member, out var key)) continue;
            if (checkedBefore == null || !checkedBefore.TryGetValue(member, out bool ok))
            {
                ok = key.Verifies(sha256, sig);
                checkedBefore?.Add(member, ok);
            }
            if (ok) valid++;
        }
        return valid;
    }

    /// <summary>Refuses <paramref name="what"/> unless a quorum of <paramref name="duty"/> signed it; the text names the signing keys that do not hold the duty.</summary>
    public void RequireQuorum(ReadOnlySpan<byte> body, Duty duty, IReadOnlyDictionary<string, TrustKey> keyring, string what, string dutyText,
        Dictionary<string, bool>? checkedBefore = null)
    {
        Span<byte> sha256 = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(body, sha256);
        RequireQuorumOfHash(sha256, duty, keyring, what, dutyText, checkedBefore);
    }

    /// <summary>As <see cref="RequireQuorum"/>, for a document whose SHA-256 the caller already has.</summary>
    public void RequireQuorumOfHash(ReadOnlySpan<byte> sha256, Duty duty, IReadOnlyDictionary<string, TrustKey> keyring, string what, string dutyText,
        Dictionary<string, bool>? checkedBefore = null)
    {
        int valid = CountValidOfHash(sha256, duty, keyring, checkedBefore);
        if (valid >= duty.Quorum) return;
        var strangers = _seals.Keys.Where(id => !duty.Members.Contains(id, StringComparer.Ordinal)).Select(Short).ToList();
        string byStrangers = strangers.Count == 0 ? "" : $"; signed by {string.Join(", ", strangers)}, not among them";
        throw new ManifestException($"{what} has {valid} valid {Plural(valid, "signature")} of the {duty.Quorum} needed from {dutyText}{byStrangers}; refused");
    }

    /// <summary>The word as a count needs it: "signature" for one, "signatures" for any other number.</summary>
    public static string Plural(int count, string word) => count == 1 ? word : word + "s";

    /// <summary>The first 12 hex digits of a key id, enough to tell keys apart in a message.</summary>
    public static string Short(string keyId) => keyId.Length > 12 ? keyId[..12] : keyId;
}
