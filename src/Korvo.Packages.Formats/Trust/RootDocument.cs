using System.Text.Json;
using Korvo.Packages.Layout;

namespace Korvo.Packages.Trust;

/// <summary>
/// The body of a root: its serial number, its expiry, the keyring (key id → public key) and which
/// keys hold each duty with its quorum. Root N+1 must be signed by a quorum of root N's root duty
/// and of its own.
/// </summary>
public sealed class RootDocument
{
    public const string Kind = "root";

    /// <summary>The longest a stamp may last under a root that does not say (one made before roots said it).</summary>
    public const int DefaultTimestampMaxHours = 48;

    public RootDocument(long serial, DateTimeOffset validUntil, IReadOnlyDictionary<string, TrustKey> keyring,
        IReadOnlyDictionary<DutyName, Duty> duties, int timestampMaxHours = DefaultTimestampMaxHours)
    {
        Serial = serial;
        ValidUntil = validUntil;
        Keyring = keyring;
        Duties = duties;
        TimestampMaxHours = timestampMaxHours;
        Validate();
    }

    public long Serial { get; }
    public DateTimeOffset ValidUntil { get; }

    /// <summary>How long a stamp may last at most: what its online key can hold clients for with one stamp.</summary>
    public int TimestampMaxHours { get; }

    public TimeSpan TimestampMaxValidity => TimeSpan.FromHours(TimestampMaxHours);
    public IReadOnlyDictionary<string, TrustKey> Keyring { get; }
    public IReadOnlyDictionary<DutyName, Duty> Duties { get; }

    public Duty this[DutyName name] => Duties[name];

    public static string FileName(long serial) => $"root-{serial}.json";

    /// <summary>
    /// Reads a root body. Keys already in <paramref name="known"/> (the previous root's) are taken from
    /// there, so a key that stays in the chain is imported and warmed up once.
    /// </summary>
    public static RootDocument Parse(ReadOnlySpan<byte> body, string what, IReadOnlyDictionary<string, TrustKey>? known = null)
    {
        try
        {
            using var doc = JsonDocument.Parse(body.ToArray());
            var root = doc.RootElement;
            if (!root.TryGetProperty("kind", out var kind) || kind.GetString() != Kind) throw new ManifestException($"{what} is not a root; refused");
            var keyring = new Dictionary<string, TrustKey>(StringComparer.Ordinal);
            foreach (var k in root.GetProperty("keyring").EnumerateObject())
            {
                byte[] spki = k.Value.GetBytesFromBase64();
                string id = TrustKey.IdOf(spki);
                if (id != k.Name) throw new ManifestException($"{what} names key {SealSet.Short(id)} as {SealSet.Short(k.Name)}; refused");
                keyring.Add(id, known != null && known.TryGetValue(id, out var same) ? same : TrustKey.FromSpki(spki));
            }
            var duties = new Dictionary<DutyName, Duty>();
            var dutiesJson = root.GetProperty("duties");
            foreach (var name in Enum.GetValues<DutyName>())
            {
                var d = dutiesJson.GetProperty(Duty.JsonName(name));
                duties[name] = new Duty(d.GetProperty("quorum").GetInt32(), d.GetProperty("members").EnumerateArray().Select(m => m.GetString()!).ToArray());
            }
            int maxHours = root.TryGetProperty("timestampMaxHours", out var max) ? max.GetInt32() : DefaultTimestampMaxHours;
            return new RootDocument(root.GetProperty("serial").GetInt64(), TrustTime.Read(root, what), keyring, duties, maxHours);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new ManifestException($"{what} is malformed: {e.Message}");
        }
    }

    /// <summary>
    /// The root in <paramref name="file"/> as the one that follows this root: the next serial, signed by a quorum of
    /// this root's root duty (the old holders hand over) and of its own (the new holders accept).
    /// </summary>
    public RootDocument Next(byte[] file, string fileName)
    {
        var envelope = SignedEnvelope.Parse(file, fileName);
        var next = Parse(envelope.Body, fileName, Keyring);
        if (next.Serial != Serial + 1)
            throw new ManifestException($"{fileName} carries serial {next.Serial}, not {Serial + 1}; the root chain has a gap or a loop; refused");
        var checkedSeals = new Dictionary<string, bool>(StringComparer.Ordinal);
        envelope.Seals.RequireQuorum(envelope.Body, this[DutyName.Root], Keyring, $"root {next.Serial}", $"root keys of root {Serial}", checkedSeals);
        envelope.Seals.RequireQuorum(envelope.Body, next[DutyName.Root], next.Keyring, $"root {next.Serial}", $"root keys of root {next.Serial}", checkedSeals);
        return next;
    }

    public byte[] ToBody() => TrustJson.Body(Kind, w =>
    {
        w.WriteNumber("serial", Serial);
        w.WriteString("validUntil", TrustTime.ToText(ValidUntil));
        w.WriteNumber("timestampMaxHours", TimestampMaxHours);
        w.WriteStartObject("keyring");
        foreach (var (id, key) in Keyring.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteBase64String(id, key.Spki);
        w.WriteEndObject();
        w.WriteStartObject("duties");
        foreach (var (name, duty) in Duties.OrderBy(d => d.Key))
        {
            w.WriteStartObject(Duty.JsonName(name));
            w.WriteNumber("quorum", duty.Quorum);
            w.WriteStartArray("members");
            foreach (string m in duty.Members) w.WriteStringValue(m);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndObject();
    });

    private void Validate()
    {
        if (Serial < 1) throw new ManifestException($"root serial {Serial} is below 1");
        if (TimestampMaxHours < 1) throw new ManifestException($"root {Serial} lets a timestamp last {TimestampMaxHours} hours, less than one");
        foreach (var name in Enum.GetValues<DutyName>())
        {
            if (!Duties.TryGetValue(name, out var duty)) throw new ManifestException($"root {Serial} names no {Duty.JsonName(name)} keys");
            string dutyText = Duty.JsonName(name);
            if (duty.Members.Distinct(StringComparer.Ordinal).Count() != duty.Members.Count)
                throw new ManifestException($"root {Serial} lists a {dutyText} key twice");
            if (duty.Quorum < 1 || duty.Quorum > duty.Members.Count)
                throw new ManifestException($"root {Serial} asks for {duty.Quorum} {dutyText} signatures from {duty.Members.Count} keys");
            foreach (string m in duty.Members)
                if (!Keyring.ContainsKey(m)) throw new ManifestException($"root {Serial} gives the {dutyText} duty to key {SealSet.Short(m)}, which is not in its keyring");
        }
    }
}
