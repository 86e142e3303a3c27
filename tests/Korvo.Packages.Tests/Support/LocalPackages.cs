/*
 * Builds a small signed package in a temporary folder and starts clients over it. The constructor
 * only builds; a test calls ShipBuiltIn before Start when the client should find built-in files,
 * and may alter those files in between. Start can be called repeatedly, and the cache folder
 * carries over between calls.
 */
using Korvo.Publishing.Building;

namespace Korvo.Packages.Tests.Support;

/// <summary>A built package placed where the client looks for built-in files, and a fresh package system over it.</summary>
public sealed class LocalPackages : IDisposable
{
    public LocalPackages()
    {
        Root = Directory.CreateTempSubdirectory("korvo-local-").FullName;
        Keys = new TestKeys();
        Source = new PackageFixture(Root, Keys, "src")
            .WithFile("Assets/Text/hello.txt", "hello")
            .WithFile("Assets/Text/other.txt", "other")
            .WithFile("Assets/Data/blob.bytes", [1, 2, 3])
            .WithFile("Assets/Scene/Game.scene", """{"name":"Game","objects":[]}""");
        // Grouping by folder puts hello.txt and other.txt into one bundle and the blob into
        // another, which tests rely on when they count bundles.
        Source.Build(grouping: BundleGrouping.Folder);
        BuiltInRoot = Path.Combine(Root, "builtin");
        CacheRoot = Path.Combine(Root, "cache");
    }

    public string Root { get; }
    public TestKeys Keys { get; }
    public PackageFixture Source { get; }
    public string BuiltInRoot { get; }
    public string CacheRoot { get; }
    public RecordingLogger Log { get; private set; } = new();

    /// <summary>Copies the built package into the built-in folder.</summary>
    public void ShipBuiltIn()
    {
        string dir = Path.Combine(BuiltInRoot, PackageSystem.BuiltInFolderName, PackageFixture.Package);
        Directory.CreateDirectory(dir);
        foreach (string f in Directory.EnumerateFiles(Source.PackageDir)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)), true);
    }

    /// <summary>
    /// Each start gets a new logger, so Log holds only the latest client's lines. ContentRoot is
    /// the parent of ContentDir because the latter already ends in the package name.
    /// </summary>
    public AssetPackage Start(InitializeParameters? parameters, bool withRoot = true)
    {
        PackageSystem.Shutdown();
        Log = new RecordingLogger();
        PackageSystem.Initialize(Log, new PackageSettings
        {
            Root = withRoot ? Keys.FirstRoot : null,
            CacheRoot = CacheRoot,
            BuiltInRoot = BuiltInRoot,
            ContentRoot = Path.GetDirectoryName(Source.ContentDir)!,
        });
        var package = PackageSystem.AddPackage(PackageFixture.Package);
        package.SetUpAsync(parameters).Task.Wait();
        return package;
    }

    /// <summary>
    /// The package system is stopped before its files are deleted.
    /// </summary>
    public void Dispose()
    {
        PackageSystem.Shutdown();
        Directory.Delete(Root, true);
    }
}
