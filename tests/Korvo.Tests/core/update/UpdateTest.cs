using Korvo.Core;
using Korvo.Engine;
using Korvo.Publishing.Building;
using Korvo.Publishing.Signing;
using Korvo.Packages;
using Korvo.Testing;

namespace Korvo.Tests.Update;

/// <summary>
/// A world with an updater and a package system of its own: root 1 of fresh keys in the settings, the
/// cache in the data folder and the built-in files in the build's built-in folder.
/// </summary>
public abstract class UpdateTest : EngineTest
{
    protected UpdateTest()
    {
        _ = AssetMgr.GetPlatform; // runs the facade's own start-up first
        PackageSystem.Shutdown();
        PackageSystem.Initialize(null, new PackageSettings
        {
            Root = Keys.FirstRoot.ToJson(),
            CacheRoot = Path.Combine(Root, "cache"),
            BuiltInRoot = EnginePaths.BuiltInFolder,
            ContentRoot = Path.Combine(Content, "packages"),
        });
        AssetMgr.mVersion = "";
        ComponentRegistry.Register<Updater>();
        Updater = new SceneObject("Updater").AddComponent<Updater>();
    }

    protected KeySet Keys { get; } = KeySet.InMemory(DateTimeOffset.UtcNow.AddYears(5));

    protected Updater Updater { get; }

    /// <summary>The built-in answers are remembered for the whole process, so tests that ship files use a package name of their own.</summary>
    protected string PackageName { get; set; } = "Main";

    protected string PackageContent => Path.Combine(Content, "packages", PackageName);

    protected void WritePackageFile(string location, string text)
    {
        string path = Path.Combine(PackageContent, location);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Builds the package content into the built-in folder, as a build ships it.</summary>
    protected void ShipBuiltIn() => PackageBuilder.Build(new PackageBuilder.Options(PackageContent, "1.0.0",
        Path.Combine(EnginePaths.BuiltInFolder, PackageSystem.BuiltInFolderName, PackageName), [Keys.Release]) { Package = PackageName });

    public override void Dispose()
    {
        PackageSystem.Shutdown();
        Keys.Dispose();
        base.Dispose();
    }
}
