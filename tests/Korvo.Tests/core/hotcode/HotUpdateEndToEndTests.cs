/*
 * Takes a published package from the loopback server to a running sample module and judges the
 * result by the log, the headless display and values read from the module by reflection. The
 * constructor starts the package system and points an updater at the site. The tests that run the
 * game then update the package, load the game scene and await the bootstrap's callback, in that
 * order, since each step uses what the one before left in the cache or the scene. One test skips
 * all this and searches the published bundles on disk for plain assemblies. The site is shared by
 * the whole collection, so a test changes only its own cache.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using Korvo.Core;
using Korvo.Engine;
using Korvo.Publishing.Building;
using Korvo.Packages;
using Korvo.Packages.Layout;
using Korvo.Testing;

namespace Korvo.Tests.HotCode;

/// <summary>
/// The road from a published package to running game code, headless: update from the loopback server,
/// load the game scene, decrypt, load and enter the sample module.
/// </summary>
[Collection(PublishedSampleCollection.Name)]
public sealed class HotUpdateEndToEndTests : EngineTest
{
    /// <summary>
    /// Part of the line the module logs when it is entered; the version in it must match the one
    /// PublishedSample builds.
    /// </summary>
    private const string Running = "]HotUpdate 1.0.0 运行中";

    private readonly PublishedSample _site;

    public HotUpdateEndToEndTests(PublishedSample site)
    {
        _site = site;
        _ = AssetMgr.GetPlatform; // the facade's own start-up runs first
        SystemComponents.Register();
        StartPackageSystem();
        var updater = new SceneObject("Updater").AddComponent<Updater>();
        // Both addresses are the loopback server, so a fallback ends at the same site.
        updater.resourceUrl = updater.fallbackUrl = site.Url;
        updater.releaseMode = Updater.UpdateMode.Remote;
    }

    /// <summary>
    /// Lies under this test's own root and outlives a restart of the package system, which lets one
    /// test tamper with a bundle and start again from the same cache.
    /// </summary>
    private string CacheRoot => Path.Combine(Root, "cache");

    [Fact]
    public void TheUpdatedModuleRunsAndItsLifeCycleItemsRunInTheFollowingFrames()
    {
        UpdatePackage();
        Host.Await(AssetMgr.LoadSceneAsync(Updater.GameScene));
        Assert.Equal("Game", Scenes.CurrentName);

        // No test here creates the bootstrap itself: the instance comes with the game scene, so
        // this must follow the scene load.
        Host.Await(InitKorvo.Instance!.LoadHotUpdateCallback());

        Assert.True(InitKorvo.Success);
        Assert.Single(Log.Texts, t => t.Contains(Running, StringComparison.Ordinal));
        Assert.Equal(5, Log.Texts.Count(t => t.StartsWith("[InitKorvo] Loaded AOT assembly metadata: ", StringComparison.Ordinal)));
        // Entering the module runs no per-frame item yet; the count moves only once the host steps
        // frames.
        Assert.Equal(0, GameFrames());
        Host.RunFrames(5); // the per-frame item waits for the object's awake and start items
        var running = GameFrames();
        // The exact frame in which counting begins is left open, but from then on the count is
        // strict: if 4 frames were counted here, ten more must give 14.
        Assert.InRange(running, 1, 5);
        Host.RunFrames(10);
        Assert.Equal(running + 10, GameFrames());
        var lines = Log.Texts.ToList();
        var entry = lines.FindIndex(t => t.Contains(Running, StringComparison.Ordinal));
        // FindIndex gives -1 for a line that is missing, and the entry's index is at least 0, so
        // an absent line fails these checks just as a wrong order does.
        Assert.True(entry < lines.FindIndex(t => t.EndsWith("]HotUpdate Awake", StringComparison.Ordinal)), string.Join("\n", lines));
        Assert.True(entry < lines.FindIndex(t => t.EndsWith("]HotUpdate 第一帧", StringComparison.Ordinal)), string.Join("\n", lines));
        Assert.True(Host.RunUntilWithin(() => Log.Texts.Any(t => t.Contains("HotUpdate 后台计算完成：500000500000")), 10_000));
        Assert.Empty(Log.OfType(LogType.Error));
        Assert.Empty(Log.OfType(LogType.Exception));
    }

    [Fact]
    public void TheSampleGameIsPlayedFromThePackagesAssetAndRawFile()
    {
        UpdatePackage();
        Host.Await(AssetMgr.LoadSceneAsync(Updater.GameScene));
        Host.Await(InitKorvo.Instance!.LoadHotUpdateCallback());
        // The target appears only when the game's content has loaded, which takes no fixed number
        // of frames, so the host steps until it is there.
        Assert.True(Host.RunUntilWithin(() => Host.Display.FindTarget("target") is not null, 10_000));
        Assert.Contains("点中目标", Texts()); // from the asset Game/game.json
        Assert.Contains("得分：0", Texts());
        var first = Host.Display.FindTarget("target")!.Value;

        // Starts with the first stand, and eight taps add eight more rectangles. With eight spots
        // the last of them equals the first, so the set ends at 8 and not 9.
        var seen = new HashSet<RectF> { first };
        for (var tap = 1; tap <= 8; tap++)
        {
            Host.Click("target");
            Host.Step();
            Assert.Contains($"得分：{tap}", Texts());
            seen.Add(Host.Display.FindTarget("target")!.Value);
        }

        // The raw file Game/spots.bytes has eight spots: the ninth stand is the first again.
        Assert.Equal(8, seen.Count);
        Assert.Equal(first, Host.Display.FindTarget("target"));
        Assert.Contains(Log.Texts, t => t.EndsWith("]HotUpdate 得分：8", StringComparison.Ordinal));
        Host.RunFrames(100); // left alone, the target moves on after 1.5 s
        Assert.NotEqual(first, Host.Display.FindTarget("target"));
        // A move without a tap scores nothing: the score is still that of the eight taps.
        Assert.Contains("得分：8", Texts());
        Assert.Empty(Log.OfType(LogType.Error));
    }

    [Fact]
    public void ATamperedImageInTheCacheIsRefusedBeforeItIsDecryptedAndFetchedAgainInTheSameRun()
    {
        UpdatePackage();
        var bundle = Path.Combine(CacheRoot, "Main", "bundles", BundleOf(CodeContent.ImageLocation));
        var bytes = File.ReadAllBytes(bundle);
        // XOR with a non-zero value changes the byte whatever it was, so the damage cannot turn
        // out to be none.
        bytes[^100] ^= 0x5a; // inside the encrypted image; the size stays the same
        File.WriteAllBytes(bundle, bytes);

        StartPackageSystem(); // a later run of the client, straight from its cache
        // Only sets the package up and does not call UpdatePackage again, so the damaged file has
        // to be noticed while its content is being loaded.
        Host.Await(AssetMgr.SetUpPackage("Main"));
        Host.Await(AssetMgr.LoadSceneAsync(Updater.GameScene));
        Host.Await(InitKorvo.Instance!.LoadHotUpdateCallback());

        // The bundle failed its hash before anything of it was read, and came again from the server.
        Assert.Contains(Log.Texts, t => t.Contains("is missing or damaged in the cache; fetching it again", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllBytes(bundle).Length, bytes.Length);
        // The array still holds the tampered content, so a difference means the file on disk was
        // replaced.
        Assert.NotEqual(bytes, File.ReadAllBytes(bundle));
        // The first run only updated the package, so the single entry line belongs to the module
        // from the bundle fetched again.
        Assert.Single(Log.Texts, t => t.Contains(Running, StringComparison.Ordinal));
    }

    [Fact]
    public void NoBundleHoldsAPlainAssemblyImageBeyondTheRuntimesMetadataImages()
    {
        var module = File.ReadAllBytes(SampleModuleTests.SampleModulePath);
        // The module version id identifies this build of the module, and its 16 bytes stand in the
        // image as ToByteArray lays them out, so they can be searched for directly.
        var moduleId = ModuleVersionId(module)!.Value.ToByteArray();
        var metadata = CodeSettings.DefaultMetadataAssemblies.ToDictionary(CodeContent.MetadataLocation,
            n => File.ReadAllBytes(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), n + ".dll")));
        var seen = new List<string>();
        // A package without a dictionary gives null here; more than one makes SingleOrDefault
        // throw.
        var dictionary = Directory.GetFiles(_site.PackageFolder, "*" + BundleDictionary.Extension)
            .Select(f => BundleDictionary.Read(File.ReadAllBytes(f), Path.GetFileName(f))).SingleOrDefault();
        foreach (var file in Directory.EnumerateFiles(_site.PackageFolder, "*" + PackageLayout.BundleExtension))
        {
            // Searches the file's raw bytes, whatever the bundle lists; the loop below then looks
            // at each entry as the reader returns it.
            Assert.Equal(-1, File.ReadAllBytes(file).AsSpan().IndexOf(moduleId));
            using var reader = new BundleReader(file, dictionary);
            foreach (var location in reader.Locations)
            {
                var entry = reader.Read(location);
                if (ModuleVersionId(entry) is null)
                    continue;
                // A plain assembly at any other location has no key in this map, so the lookup
                // throws and the test fails.
                Assert.Equal(metadata[location], entry);
                seen.Add(location);
            }
        }

        // Compares sorted lists rather than sets, so a metadata image that is missing fails, and
        // so does one packed in two bundles.
        Assert.Equal(metadata.Keys.Order(), seen.Order());
    }

    public override void Dispose()
    {
        try
        {
            // Returns at once when no module was entered. The wait asserts and can throw, hence
            // the finally: the package system must go down either way.
            RunningSample.WaitUntilItsStartEnded(Host);
        }
        finally
        {
            PackageSystem.Shutdown();
            base.Dispose();
        }
    }

    private void StartPackageSystem()
    {
        // Shutting down first lets a test call this a second time to play a later run of the
        // client over the same cache.
        PackageSystem.Shutdown();
        PackageSystem.Initialize(null, new PackageSettings
        {
            Root = _site.FirstRoot,
            CacheRoot = CacheRoot,
            BuiltInRoot = EnginePaths.BuiltInFolder,
        });
    }

    // The launch's update, with every dialog answered by its first button ("下载", or "返回" after a failure).
    private void UpdatePackage(int? expectDownloads = null)
    {
        var boxes = new AgreeingBoxes();
        bool? result = null;
        Host.Await(AssetMgr.UpdatePackage("Main", new BaseUpdater(null, null, null, null, null, r => result = r), boxes));
        // The result stays null if the updater never reports, and Assert.True fails on null as
        // well as on false.
        Assert.True(result, string.Join(" | ", boxes.Asked));
        if (expectDownloads is { } count)
            Assert.StartsWith($"提示: 发现{count}个资源有更新，", Assert.Single(boxes.Asked));
    }

    private List<string> Texts() => Host.Display.Texts();

    /// <summary>
    /// Follows the client's own road on the server's folder: the version file names the version,
    /// that names the manifest, and the manifest maps the asset to its bundle.
    /// </summary>
    private string BundleOf(string location)
    {
        var version = File.ReadAllText(Path.Combine(_site.PackageFolder, PackageLayout.VersionFileName)).Trim();
        var manifest = Manifest.Parse(File.ReadAllBytes(Path.Combine(_site.PackageFolder, PackageLayout.ManifestFileName(version))));
        return manifest.FindAsset(location)!.Bundle;
    }

    // The running game's frame count, read from the loaded module.
    private static int GameFrames() => (int)RunningSample.Read(RunningSample.Game()!, "Frames")!;

    /// <summary>
    /// Tells a managed image from other content. Bytes that are no PE file throw
    /// BadImageFormatException, and a PE file without metadata is caught by HasMetadata; both give
    /// null.
    /// </summary>
    private static Guid? ModuleVersionId(byte[] image)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata)
                return null;
            var reader = pe.GetMetadataReader();
            return reader.GetGuid(reader.GetModuleDefinition().Mvid);
        }
        catch (BadImageFormatException)
        {
            return null;
        }
    }
}
