using Korvo.Packages.Layout;
using Korvo.Packages.Trust;

namespace Korvo.Publishing.Signing;

/// <summary>
/// The root ceremony: a root is made unsigned, then each key holder adds a signature on their own
/// machine, and the root is checked against its own root keys and those of the root before it.
/// </summary>
public static class RootFiles
{
    public sealed record Members(IReadOnlyList<TrustKey> Keys, int Quorum);

    /// <summary>An unsigned root naming the keys and quorum of each duty, and how long a stamp may last under it.</summary>
    public static SignedEnvelope Create(long serial, DateTimeOffset validUntil, Members root, Members release, Members timestamp,
        int timestampMaxHours = RootDocument.DefaultTimestampMaxHours)
    {
        var keyring = new Dictionary<string, TrustKey>(StringComparer.Ordinal);
        foreach (var key in root.Keys.Concat(release.Keys).Concat(timestamp.Keys)) keyring.TryAdd(key.Id, key);
        Duty DutyOf(Members m) => new(m.Quorum, m.Keys.Select(k => k.Id).Distinct(StringComparer.Ordinal).ToArray());
        var duties = new Dictionary<DutyName, Duty>
        {
            [DutyName.Root] = DutyOf(root),
            [DutyName.Release] = DutyOf(release),
            [DutyName.Timestamp] = DutyOf(timestamp),
        };
        try
        {
            return new SignedEnvelope(new RootDocument(serial, validUntil, keyring, duties, timestampMaxHours).ToBody(), new SealSet());
        }
        catch (ManifestException e)
        {
            throw new PackException(e.Message);
        }
    }

    public static SignedEnvelope Read(string path)
    {
        var envelope = SignedEnvelope.Parse(ReadBytes(path), Path.GetFileName(path));
        RootDocument.Parse(envelope.Body, Path.GetFileName(path));
        return envelope;
    }

    /// <summary>The bytes of a root file, as a client ships them; a missing file is told as such.</summary>
    public static byte[] ReadBytes(string path) =>
        File.Exists(path) ? File.ReadAllBytes(path) : throw new PackException($"root file '{path}' does not exist");

    public static RootDocument Document(SignedEnvelope envelope, string what) => RootDocument.Parse(envelope.Body, what);

    /// <summary>Adds the signature of <paramref name="key"/>, which must be a root key of this root or of <paramref name="previous"/>.</summary>
    public static SignedEnvelope Sign(SignedEnvelope root, SigningKey key, RootDocument? previous)
    {
        var doc = Document(root, "the root");
        bool holds = doc[DutyName.Root].Members.Contains(key.Id, StringComparer.Ordinal)
                     || previous?[DutyName.Root].Members.Contains(key.Id, StringComparer.Ordinal) == true;
        if (!holds) throw new PackException($"key {SealSet.Short(key.Id)} is not a root key of root {doc.Serial}{(previous == null ? "" : $" or root {previous.Serial}")}; its signature would not count");
        key.Seal(root.Body, root.Seals);
        return root;
    }

    /// <summary>Every reason the root would be refused by a client that holds <paramref name="previous"/>; empty when it would be accepted.</summary>
    public static IReadOnlyList<string> Check(SignedEnvelope root, RootDocument? previous, TimeProvider clock)
    {
        var faults = new List<string>();
        var doc = Document(root, "the root");
        void Quorum(RootDocument by, string text)
        {
            try
            {
                root.Seals.RequireQuorum(root.Body, by[DutyName.Root], by.Keyring, $"root {doc.Serial}", text);
            }
            catch (ManifestException e)
            {
                faults.Add(e.Message);
            }
        }
        if (previous != null)
        {
            if (doc.Serial != previous.Serial + 1) faults.Add($"root {doc.Serial} does not follow root {previous.Serial}");
            Quorum(previous, $"root keys of root {previous.Serial}");
        }
        Quorum(doc, $"root keys of root {doc.Serial}");
        try
        {
            TrustTime.RequireFresh(doc.ValidUntil, clock.GetUtcNow(), TimeSpan.Zero, $"root {doc.Serial}");
        }
        catch (ManifestException e)
        {
            faults.Add(e.Message);
        }
        return faults;
    }
}
