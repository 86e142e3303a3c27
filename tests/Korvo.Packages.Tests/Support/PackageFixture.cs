using System.Security.Cryptography;
using System.Text;
using Korvo.Publishing.Building;
using Korvo.Publishing.Signing;
using Korvo.Packages.Layout;
using Korvo.Packages.Trust;

namespace Korvo.Packages.Tests.Support;

/// <summary>
/// A content folder and the package built from it into "{site}/{prefix}/Android/Main", with
/// helpers to publish a tampered copy of any file.
/// </summary>
public sealed class PackageFixture
{
    public const string Package = "Main";

    public PackageFixture(string root, TestKeys keys, string prefix = "")
    {
        Keys = keys;
        ContentDir = Path.Combine(root, "content", prefix, Package);
        PackageDir = Path.Combine(root, "site", prefix, "Android", Package);
        UrlPath = (prefix.Length > 0 ? "/" + prefix : "") + "/Android/" + Package;
        Directory.CreateDirectory(ContentDir);
    }

    public TestKeys Keys { get; }
    public string ContentDir { get; }
    public string PackageDir { get; }

    /// <summary>The package's path below the server root, e.g. "/case1/Android/Main".</summary>
    public string UrlPath { get; }

    public Manifest Manifest { get; private set; } = null!;

    public PackageFixture WithFile(string location, string text) => WithFile(location, Encoding.UTF8.GetBytes(text));

    public PackageFixture WithFile(string location, byte[] data)
    {
        string path = Path.Combine(ContentDir, location);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        return this;
    }

    /// <summary>Files of pseudo-random bytes (seeded, so runs repeat), one bundle each.</summary>
    public PackageFixture WithRandomFiles(int count, int size, int seed = 1)
    {
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            var data = new byte[size];
            random.NextBytes(data);
            WithFile($"Data/blob{i:D4}.bytes", data);
        }
        return this;
    }

    /// <summary>Builds <paramref name="version"/> and, unless told not to, stamps it, as a publisher's build and cron would.</summary>
    public Manifest Build(string version = "1.0.0", long? sequence = null, BundleGrouping grouping = BundleGrouping.Folder, DateTimeOffset? validUntil = null,
        DictionaryMode dictionary = DictionaryMode.Auto, bool stamp = true)
    {
        using var release = Keys.Release();
        Manifest = PackageBuilder.Build(new PackageBuilder.Options(ContentDir, version, PackageDir, [release])
        {
            Sequence = sequence,
            Grouping = grouping,
            ValidUntil = validUntil,
            Dictionary = dictionary,
        }).Manifest;
        if (stamp) Restamp();
        return Manifest;
    }

    public string StampPath => Path.Combine(PackageDir, StampDocument.FileName);

    /// <summary>The expiry of stamps this fixture signs; null: a day from now.</summary>
    public DateTimeOffset? StampValidUntil { get; set; }

    /// <summary>
    /// Signs a new stamp for the manifest file of <paramref name="version"/> (default: the last
    /// build's), whatever it holds, one sequence above the last stamp.
    /// </summary>
    public StampDocument Restamp(string? version = null, string? keyPem = null, long? sequence = null)
    {
        version ??= Manifest.Version;
        byte[] manifest = File.ReadAllBytes(Path.Combine(PackageDir, PackageLayout.ManifestFileName(version)));
        long next = sequence ?? (File.Exists(StampPath) ? StampDocument.Parse(SignedEnvelope.Parse(File.ReadAllBytes(StampPath), "stamp").Body).Sequence + 1 : 1);
        var stamp = new StampDocument(Package, version, Convert.ToHexStringLower(SHA256.HashData(manifest)), manifest.Length, next,
            StampValidUntil ?? DateTimeOffset.UtcNow + Stamper.DefaultValidity);
        using var key = SigningKey.FromPem(keyPem ?? Keys.TimestampPem);
        var seals = new SealSet();
        byte[] body = stamp.ToBody();
        key.Seal(body, seals);
        File.WriteAllBytes(StampPath, new SignedEnvelope(body, seals).ToJson());
        return stamp;
    }

    /// <summary>Replaces the last build's release signatures by one of <paramref name="key"/>.</summary>
    public void SignManifestWith(SigningKey key)
    {
        File.WriteAllBytes(SignaturePath, TestKeys.Seal(key, File.ReadAllBytes(ManifestPath)));
    }

    public string BundlePath(ManifestBundle bundle) => Path.Combine(PackageDir, bundle.Name);

    public ManifestBundle LargestBundle => Manifest.Bundles.OrderByDescending(b => b.Size).First();

    public string ManifestPath => Path.Combine(PackageDir, PackageLayout.ManifestFileName(Manifest.Version));

    public string SignaturePath => Path.Combine(PackageDir, PackageLayout.SignatureFileName(Manifest.Version));

    /// <summary>Replaces the published manifest body with <paramref name="json"/>, signs and stamps it validly.</summary>
    public void PublishSignedManifest(string json)
    {
        byte[] body = Encoding.UTF8.GetBytes(json);
        File.WriteAllBytes(ManifestPath, body);
        File.WriteAllBytes(SignaturePath, Keys.SealRelease(body));
        Restamp();
    }
}
