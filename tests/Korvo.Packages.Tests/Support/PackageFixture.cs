using System.Text;
using Korvo.Publishing.Building;
using Korvo.Publishing.Signing;
using Korvo.Packages.Layout;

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

    public Manifest Build(string version = "1.0.0", long? sequence = null, BundleGrouping grouping = BundleGrouping.Folder)
    {
        Manifest = PackageBuilder.Build(new PackageBuilder.Options(ContentDir, version, PackageDir, Keys.PrivateScalar)
        {
            Sequence = sequence,
            Grouping = grouping,
        }).Manifest;
        return Manifest;
    }

    public string BundlePath(ManifestBundle bundle) => Path.Combine(PackageDir, bundle.Name);

    public ManifestBundle LargestBundle => Manifest.Bundles.OrderByDescending(b => b.Size).First();

    public string ManifestPath => Path.Combine(PackageDir, PackageLayout.ManifestFileName(Manifest.Version));

    /// <summary>Replaces the published manifest body with <paramref name="json"/> and signs it validly.</summary>
    public void PublishSignedManifest(string json)
    {
        byte[] body = Encoding.UTF8.GetBytes(json);
        File.WriteAllBytes(ManifestPath, body);
        File.WriteAllBytes(Path.Combine(PackageDir, PackageLayout.SignatureFileName(Manifest.Version)), DeterministicEcdsa.SignData(body, Keys.PrivateScalar));
    }
}
