using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Korvo.Engine;
using Korvo.Publishing;
using Korvo.Publishing.Building;
using Korvo.Publishing.Installing;
using Korvo.Publishing.Signing;
using Korvo.Packages;
using Korvo.Packages.Cache;
using Korvo.Packages.Layout;
using Korvo.Packages.Trust;

namespace Korvo.Launcher;

/// <summary>
/// The sample package as a publisher would put it on a server, kept in the data folder: root, release
/// and timestamp keys made there on the first run (they never enter the repository) with root 1, the
/// package built from the build's content with the sample module and stamped on every start, the gate
/// file, and the package manager's settings that trust root 1. The package is built again only when
/// its content, module or release key changed, as a new version.
/// The build carries two versions of the sample (version 2 changes the game's assets and adds a round
/// countdown to the module), so switching between them publishes an update the way a team ships one.
/// </summary>
internal sealed class SampleSite
{
    public const string FolderName = "sample-site";
    public const string PackageName = "Main";

    /// <summary>The versions of the sample content and module the build carries.</summary>
    public static readonly IReadOnlyList<int> SampleVersions = [1, 2];

    private readonly int _sampleVersion;
    private byte[] _firstRoot = [];
    private string _releaseKeyId = "";

    private SampleSite(string root, int sampleVersion)
    {
        Root = root;
        _sampleVersion = sampleVersion;
        Site = Path.Combine(root, "site");
        GateFile = Path.Combine(root, "gate.json");
        SettingsFile = Path.Combine(root, "client", PackageSystem.BuiltInFolderName, PackageSettings.FileName);
    }

    /// <summary>Everything of the site: key, served folder, gate file, client settings and the client's package cache.</summary>
    public string Root { get; }

    /// <summary>The folder the server serves.</summary>
    public string Site { get; }

    public string GateFile { get; }

    /// <summary>The package manager's settings for this run: the trusted key and a cache that belongs to this site.</summary>
    public string SettingsFile { get; }

    private string KeysFolder => Path.Combine(Root, "keys");

    // The single key of sites made before roots; kept as root 1's release key so a client that trusted it keeps updating.
    private string LegacyKeyFile => Path.Combine(KeysFolder, "publisher.pem");

    private string StampFile => Path.Combine(Root, "content.sha256");

    // Version 1 sits where a team keeps its one content folder; later versions beside it, under "v{N}/".
    private string VersionFolder => _sampleVersion == 1 ? "" : "v" + _sampleVersion.ToString(CultureInfo.InvariantCulture);

    private string ContentFolder => Path.Combine(BuildResources.Root, "packages", VersionFolder, PackageName);

    private static string CodeSettingsFile => Path.Combine(BuildResources.Root, "packages", PackageName + ".code.json");

    private string ModuleImage => Path.Combine(AppContext.BaseDirectory, "modules", VersionFolder, "HotUpdate.dll");

    /// <summary>
    /// The site that publishes version <paramref name="sampleVersion"/> of the sample (one of <see cref="SampleVersions"/>).
    /// Makes the keys, root 1 and the client settings when missing; throws <see cref="PackException"/> or <see cref="IOException"/> when it cannot.
    /// </summary>
    public static SampleSite Open(string dataFolder, int sampleVersion = 1)
    {
        var site = new SampleSite(Path.Combine(dataFolder, FolderName), sampleVersion);
        site.OpenKeys();
        site.WriteClientSettings();
        return site;
    }

    /// <summary>Builds the package into <paramref name="packageFolder"/> unless the build there is current, and stamps it; returns its version.</summary>
    public string Publish(string packageFolder)
    {
        using var keys = OpenKeySet();
        var version = Build(packageFolder, keys.Release);
        Stamper.Stamp(packageFolder, keys.FirstRoot.ToJson(), [keys.Timestamp], Stamper.DefaultValidity, TimeProvider.System);
        return version;
    }

    private string Build(string packageFolder, SigningKey releaseKey)
    {
        var stamp = Stamp();
        var versionFile = Path.Combine(packageFolder, PackageLayout.VersionFileName);
        if (File.Exists(versionFile) && File.Exists(StampFile) && File.ReadAllText(StampFile).Trim() == stamp)
            return File.ReadAllText(versionFile).Trim();

        var sequence = NextSequence(versionFile, packageFolder);
        var version = string.Create(CultureInfo.InvariantCulture, $"{_sampleVersion}.0.{sequence}");
        var options = new PackageBuilder.Options(ContentFolder, version, packageFolder, [releaseKey])
        {
            Package = PackageName,
            Sequence = sequence,
        };
        CodeContent.Build(options, new CodeContent.Options(ModuleImage, CodeSettings.Load(CodeSettingsFile)));
        AtomicFile.WriteAllText(StampFile, stamp + "\n", durable: false);
        EngineLog.Log($"Sample package {PackageName} {version} built into '{packageFolder}'.");
        return version;
    }

    /// <summary>The gate answers every area with <paramref name="areaId"/> and the area server URL.</summary>
    public void WriteGate(int areaId, string areaUrl) => Publishing.Serving.GateFile.Write(GateFile, areaId, areaUrl);

    private static long NextSequence(string versionFile, string packageFolder)
    {
        if (!File.Exists(versionFile))
            return 1;
        var current = File.ReadAllText(versionFile).Trim();
        var manifest = Path.Combine(packageFolder, PackageLayout.ManifestFileName(current));
        if (SafeNames.CheckFileName(current) != null || !File.Exists(manifest))
            throw new PackException($"'{packageFolder}' holds a version file without its manifest; remove '{packageFolder}' to start the site afresh");
        return Manifest.Parse(File.ReadAllBytes(manifest)).Sequence + 1;
    }

    // A private key is what the site's earlier versions were signed with: it is never replaced. A lost public
    // half is derived from it again; a new pair (and root 1 with it) is made only when the private key is gone.
    private void OpenKeys()
    {
        Directory.CreateDirectory(KeysFolder);
        foreach (var (key, duty) in new[] { (KeySet.RootKeyFile, DutyName.Root), (KeySet.ReleaseKeyFile, DutyName.Release),
                     (KeySet.TimestampKeyFile, DutyName.Timestamp), (Path.GetFileName(LegacyKeyFile), DutyName.Release) })
        {
            var privateHalf = Path.Combine(KeysFolder, key);
            var publicHalf = privateHalf + KeyFiles.PublicSuffix;
            if (File.Exists(privateHalf) && !File.Exists(publicHalf))
            {
                KeyFiles.WritePublicFromPrivate(privateHalf, duty);
                EngineLog.Warning($"The sample site's public key '{publicHalf}' was missing; derived again from its private key.");
            }
            else if (!File.Exists(privateHalf))
            {
                AtomicFile.TryDelete(publicHalf);
            }
        }
        using var keys = OpenKeySet();
        _firstRoot = keys.FirstRoot.ToJson();
        _releaseKeyId = keys.Release.Id;
    }

    // A development site lives long; a publisher's root 1 would say a year.
    private KeySet OpenKeySet() =>
        KeySet.OpenFolder(KeysFolder, DateTimeOffset.UtcNow.Date.AddYears(10), File.Exists(LegacyKeyFile) ? LegacyKeyFile : null);

    private void WriteClientSettings() => ClientSettings.InstallRoot(SettingsFile, _firstRoot, Path.Combine(Root, "client", "cache"));

    // What the build depends on: the content, the module, the code settings and the key.
    private string Stamp()
    {
        if (!Directory.Exists(ContentFolder))
            throw new PackException($"the sample content '{ContentFolder}' is missing from the build");
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var file in Directory.EnumerateFiles(ContentFolder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            Add(hash, Path.GetRelativePath(ContentFolder, file), file);
        Add(hash, "module", ModuleImage);
        Add(hash, "code settings", CodeSettingsFile);
        hash.AppendData(Encoding.UTF8.GetBytes("release key\0" + _releaseKeyId));
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private static void Add(IncrementalHash hash, string name, string file)
    {
        if (!File.Exists(file))
            throw new PackException($"'{file}' is missing; build the launcher again (it copies the sample module and content)");
        var bytes = File.ReadAllBytes(file);
        hash.AppendData(Encoding.UTF8.GetBytes($"{name}\0{bytes.Length}\0"));
        hash.AppendData(bytes);
    }
}
