using Korvo.Testing;

namespace Korvo.Tests.HotCode;

/// <summary>
/// The repository's package "Main" with the sample module, built and stamped by the Korvo.Pack tool
/// with fresh root, release and timestamp keys and root 1, and served on the loopback address.
/// </summary>
public class PublishedSample : IDisposable
{
    private readonly ServedSite _server;

    public PublishedSample()
        : this("", null, SampleModuleTests.SampleModulePath)
    {
    }

    /// <param name="areaFolder">Folder of the site the package lies under ("" for the site itself).</param>
    /// <param name="gateFile">The site's gate file (gate.json), if it answers the gate API.</param>
    /// <param name="module">The hot-update module of version 1.0.0.</param>
    protected PublishedSample(string areaFolder, string? gateFile, string module)
    {
        Root = Directory.CreateTempSubdirectory("korvo-published-").FullName;
        string Key(string role)
        {
            PackTool.RunChecked("keygen", "--role", role, "--out", KeyPath(role));
            return KeyPath(role);
        }
        var (rootKey, key, stampKey) = (Key("root"), Key("release"), Key("timestamp"));
        var rootFile = Path.Combine(Root, "keys", "root-1.json");
        PackTool.RunChecked("root", "new", "--out", rootFile, "--root-key", rootKey + ".pub", "--release-key", key + ".pub", "--timestamp-key", stampKey + ".pub");
        PackTool.RunChecked("root", "sign", rootFile, "--key", rootKey);
        FirstRoot = File.ReadAllBytes(rootFile);
        PackageFolder = Path.Combine(SiteFolder, areaFolder, "Android", "Main");
        PackTool.RunChecked("build", Path.Combine(ContentFolder, "Main"), "--version", "1.0.0", "--out", PackageFolder, "--key", key, "--timestamp-key", stampKey, "--root", rootFile,
            "--code", module, "--code-settings", Path.Combine(ContentFolder, "Main.code.json"));

        if (gateFile is not null)
            File.WriteAllText(Path.Combine(SiteFolder, "gate.json"), gateFile);
        _server = new ServedSite(SiteFolder);
    }

    public string Root { get; }

    /// <summary>Root 1 of the site's keys, as a client's settings carry it.</summary>
    public byte[] FirstRoot { get; }

    private string KeyPath(string role) => Path.Combine(Root, "keys", role + ".pem");

    private static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content", "packages");

    /// <summary>The package's folder on the server: bundles, manifest and version file.</summary>
    public string PackageFolder { get; }

    /// <summary>The server's base URL; below it the package folder ("/Android/Main" after the area folder, if any).</summary>
    public string Url => _server.Url;

    private string SiteFolder => Path.Combine(Root, "site");

    /// <summary>A server of its own over a fresh copy of the package, for a test that breaks files on it.</summary>
    public ServedSite ServeCopy(string folder)
    {
        var package = Path.Combine(folder, Path.GetRelativePath(SiteFolder, PackageFolder));
        Directory.CreateDirectory(package);
        foreach (var file in Directory.EnumerateFiles(PackageFolder))
            File.Copy(file, Path.Combine(package, Path.GetFileName(file)));
        return new ServedSite(folder);
    }

    /// <summary>The sample's version 1 content.</summary>
    public static string Content => Path.Combine(ContentFolder, "Main");

    /// <summary>Publishes version 2 of the sample (its content and module) into a package folder, signed and stamped with the same keys.</summary>
    public void PublishVersion2(string packageFolder) =>
        Publish(packageFolder, "2.0.0", Path.Combine(AppContext.BaseDirectory, "modules", "v2", "HotUpdate.dll"));

    /// <summary>Publishes a version of version 2's content with the given module, signed and stamped with the same keys.</summary>
    public void Publish(string packageFolder, string version, string module) =>
        PublishContent(Path.Combine(ContentFolder, "v2", "Main"), version, packageFolder,
            "--code", module, "--code-settings", Path.Combine(ContentFolder, "Main.code.json"));

    /// <summary>Publishes a content folder as a version into a package folder, signed and stamped with the same keys.</summary>
    public void PublishContent(string content, string version, string packageFolder, params string[] options) =>
        PackTool.RunChecked(["build", content, "--version", version, "--out", packageFolder,
            "--key", KeyPath("release"), "--timestamp-key", KeyPath("timestamp"), "--root", Path.Combine(Root, "keys", "root-1.json"), .. options]);

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        _server.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}

/// <summary>The test classes that share one published sample (one build for all of them).</summary>
[CollectionDefinition(Name)]
public sealed class PublishedSampleCollection : ICollectionFixture<PublishedSample>
{
    public const string Name = "published sample";
}
