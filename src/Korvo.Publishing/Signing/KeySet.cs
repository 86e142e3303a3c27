using Korvo.Engine;
using Korvo.Packages.Trust;

namespace Korvo.Publishing.Signing;

/// <summary>
/// One key for each duty and the first root, signed by the root key: what a development site or
/// a test needs. A real publisher keeps the root keys offline and runs the root ceremony instead.
/// </summary>
public sealed class KeySet : IDisposable
{
    public const string RootKeyFile = "root.pem";
    public const string ReleaseKeyFile = "release.pem";
    public const string TimestampKeyFile = "timestamp.pem";

    private KeySet(SigningKey root, SigningKey release, SigningKey timestamp, SignedEnvelope firstRoot)
    {
        Root = root;
        Release = release;
        Timestamp = timestamp;
        FirstRoot = firstRoot;
    }

    public SigningKey Root { get; }
    public SigningKey Release { get; }
    public SigningKey Timestamp { get; }

    /// <summary>Root 1, naming one key per duty with a quorum of one.</summary>
    public SignedEnvelope FirstRoot { get; }

    public static KeySet InMemory(DateTimeOffset rootValidUntil) =>
        Signed(SigningKey.Generate(), SigningKey.Generate(), SigningKey.Generate(), rootValidUntil);

    /// <summary>
    /// The keys of <paramref name="dir"/>, made when missing, and its "root-1.json". A release key
    /// file given in <paramref name="releaseKeyFile"/> (a key of the single-key trust) becomes root 1's
    /// release key, so what it signed stays trusted.
    /// </summary>
    public static KeySet OpenFolder(string dir, DateTimeOffset rootValidUntil, string? releaseKeyFile = null)
    {
        string Key(string name, DutyName duty, string? given = null)
        {
            string path = given ?? Path.Combine(dir, name);
            if (!File.Exists(path)) KeyFiles.Generate(path, duty);
            return path;
        }
        var root = KeyFiles.LoadPrivate(Key(RootKeyFile, DutyName.Root));
        var release = KeyFiles.LoadPrivate(Key(ReleaseKeyFile, DutyName.Release, releaseKeyFile));
        var timestamp = KeyFiles.LoadPrivate(Key(TimestampKeyFile, DutyName.Timestamp));
        string rootPath = Path.Combine(dir, RootDocument.FileName(1));
        if (File.Exists(rootPath))
        {
            var stored = SignedEnvelope.Parse(File.ReadAllBytes(rootPath), "root-1.json");
            var doc = RootDocument.Parse(stored.Body, "root-1.json");
            if (doc.Keyring.ContainsKey(release.Id) && doc.Keyring.ContainsKey(timestamp.Id) && doc.Keyring.ContainsKey(root.Id))
                return new KeySet(root, release, timestamp, stored);
        }
        var set = Signed(root, release, timestamp, rootValidUntil);
        AtomicFile.WriteAllBytes(rootPath, set.FirstRoot.ToJson(), durable: true);
        return set;
    }

    public void Dispose()
    {
        Root.Dispose();
        Release.Dispose();
        Timestamp.Dispose();
    }

    private static KeySet Signed(SigningKey root, SigningKey release, SigningKey timestamp, DateTimeOffset validUntil)
    {
        var envelope = RootFiles.Create(1, validUntil, One(root), One(release), One(timestamp));
        root.Seal(envelope.Body, envelope.Seals);
        return new KeySet(root, release, timestamp, envelope);
    }

    private static RootFiles.Members One(SigningKey key) => new([key.Public], 1);
}
