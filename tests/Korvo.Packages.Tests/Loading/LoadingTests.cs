/*
 * Drives an AssetPackage through its offline, hosted and simulated modes and checks what its
 * requests return, log and keep open. Each test prepares files through the shared LocalPackages
 * helper, starts a package on them, and then requests assets, scenes or a download plan. Files
 * must be shipped or cached before the start, because the package settles its active version while
 * it initialises. The hosted tests name loopback port 1 as their server, so what they load has to
 * come from the cache or the built-in folder.
 */
using Korvo.Engine;
using Korvo.Packages.Cache;
using Korvo.Packages.Layout;
using Korvo.Packages.Loading;
using Korvo.Packages.Tests.Support;

namespace Korvo.Packages.Tests.Loading;

public sealed class LoadingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's files;
    /// Dispose ends the helper after each one.
    /// </summary>
    private readonly LocalPackages _local = new();

    /// <summary>
    /// Ships the built-in files first, since the offline start reads them, and asserts the status
    /// here so that a failed start is not mistaken for a failed request later.
    /// </summary>
    private AssetPackage Offline()
    {
        _local.ShipBuiltIn();
        var package = _local.Start(new OfflineParameters());
        Assert.Equal(OperationStatus.Succeeded, package.InitializeStatus);
        return package;
    }

    [Fact]
    public async Task AssetsLoadInEveryFormAndTypedAsAsked()
    {
        var package = Offline();
        Assert.Equal("hello", package.RequestAsset<string>("Assets/Text/hello.txt").Asset);
        Assert.Equal("other", package.RequestAsset<TextResource>("Assets/Text/other.txt").GetAsset<TextResource>()!.Text);
        Assert.Equal(new byte[] { 1, 2, 3 }, package.RequestAsset<byte[]>("Assets/Data/blob.bytes").GetAsset<byte[]>());
        // The type is passed as an argument here, and the asset is read only after the await, when
        // the handle has completed.
        var async = package.RequestAssetAsync("Assets/Text/hello.txt", typeof(string));
        await async;
        Assert.Equal("hello", async.Asset);
        var raw = package.RequestRawFileAsync("Assets/Scene/Game.scene");
        await raw;
        Assert.StartsWith("{\"name\":\"Game\"", raw.GetText());
        Assert.Equal("hello", package.RequestAsset<string>("Assets/Text/hello").Asset); // extension may be left out
    }

    /// <summary>
    /// Each row gives a location, the requested type and a part of the expected error. The rows
    /// separate an absent asset, a path that climbs out of the package, a stored kind that does not
    /// fit the type, and a type without a decoder.
    /// </summary>
    public static TheoryData<string, Type, string> Misses() => new()
    {
        { "Assets/Text/absent.txt", typeof(string), "holds no asset at 'Assets/Text/absent.txt'" },
        { "../../etc/passwd", typeof(string), "is refused" },
        { "Assets/Data/blob.bytes", typeof(string), "is a bytes asset, not a String" },
        { "Assets/Text/hello.txt", typeof(Texture), "is a text asset, not a Texture" },
        { "Assets/Text/hello.txt", typeof(Uri), "no decoder is registered for Uri" },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void AMissGivesAFailedHandleWithoutAssetAndALogLine(string location, Type type, string error)
    {
        var package = Offline();
        // A miss does not throw: the caller gets a handle with a failed status, a null asset and
        // the same error text that goes to the log.
        var request = package.RequestAsset(location, type);
        Assert.Equal(OperationStatus.Failed, request.Status);
        Assert.Null(request.Asset);
        Assert.Contains(error, request.Error);
        Assert.Contains(_local.Log.Lines, l => l.Contains(error));
        package.ReleaseUnusedBundles();
        Assert.Equal(0, package.LoadedBundleCount); // a failed load holds nothing
    }

    [Fact]
    public void BundlesStayOpenWhileAHandleUsesThemAndUnloadAfterRelease()
    {
        var package = Offline();
        var a = package.RequestAsset<string>("Assets/Text/hello.txt");
        var b = package.RequestAsset<string>("Assets/Text/other.txt");
        // Both texts lie in one bundle, so two handles still count as one loaded bundle. Releasing
        // the first therefore unloads nothing, and only the release of the second lets the bundle
        // go.
        Assert.Equal(1, package.LoadedBundleCount);
        a.Release();
        Assert.Equal(0, package.ReleaseUnusedBundles());
        b.Release();
        b.Release(); // twice is harmless
        Assert.Null(b.Asset);
        Assert.Equal(1, package.ReleaseUnusedBundles());
        Assert.Equal(0, package.LoadedBundleCount);
        Assert.Equal("hello", package.RequestAsset<string>("Assets/Text/hello.txt").Asset); // opens again
    }

    [Fact]
    public void ACachedBundleDamagedOnDiskIsRefusedAtFirstUseDeletedAndDownloadedAgain()
    {
        var manifest = _local.Source.Manifest;
        // The cache is filled by hand as a finished update would leave it: manifest and signature
        // staged, then promoted, then the bundles copied in. The folder must be the one the
        // package named "Main" uses, or the start would find no version there.
        var cache = new BundleCache(Path.Combine(_local.CacheRoot, "Main"));
        cache.StageManifest(File.ReadAllBytes(_local.Source.ManifestPath), File.ReadAllBytes(Path.Combine(_local.Source.PackageDir, PackageLayout.SignatureFileName("1.0.0"))));
        cache.PromoteStaged();
        foreach (var b in manifest.Bundles) File.Copy(_local.Source.BundlePath(b), cache.BundlePath(b.Name));
        var text = manifest.FindBundle(manifest.FindAsset("Assets/Text/hello.txt")!.Bundle)!;
        byte[] data = File.ReadAllBytes(cache.BundlePath(text.Name));
        // XOR with a non-zero value always changes the byte, and the length stays the same, so a
        // comparison of sizes alone cannot notice the damage.
        data[^1] ^= 0x55; // same size, other content
        File.WriteAllBytes(cache.BundlePath(text.Name), data);

        var package = _local.Start(new HostedParameters("http://127.0.0.1:1/", "http://127.0.0.1:1/", null));
        // The start still succeeds with the damaged bundle in place, and the intact bundle loads;
        // the content is checked when the text bundle is first used.
        Assert.Equal("1.0.0", package.ActiveVersion);
        Assert.Equal(new byte[] { 1, 2, 3 }, package.RequestAsset<byte[]>("Assets/Data/blob.bytes").GetAsset<byte[]>());
        var request = package.RequestAsset<string>("Assets/Text/hello.txt");
        Assert.Equal(OperationStatus.Failed, request.Status);
        Assert.Contains("not downloaded or failed its check", request.Error);
        Assert.False(File.Exists(cache.BundlePath(text.Name)));
        // Deleting the refused file makes it count as missing, so the plan holds exactly that one
        // bundle at its manifest size. Only the plan is checked here; the downloader is not
        // started.
        var downloader = package.DownloaderForMissing(10, 3, 60);
        Assert.Equal(1, downloader.FileCount);
        Assert.Equal(text.Size, downloader.ByteCount);
    }

    [Fact]
    public void HostedModeUsesBuiltInFilesTheQueryReports()
    {
        _local.ShipBuiltIn();
        var query = new CountingQuery(_ => true);
        var package = _local.Start(new HostedParameters("http://127.0.0.1:1/", "", query));
        Assert.Equal("1.0.0", package.ActiveVersion);
        Assert.Equal(0, package.DownloaderForMissing(10, 3, 60).FileCount);
        Assert.Equal("hello", package.RequestAsset<string>("Assets/Text/hello.txt").Asset);
        Assert.Contains("Main/package.version", query.Asked);

        // The same files are still on disk, but the query now denies each one. Its answer decides,
        // so the package has no active version and its requests fail.
        var none = _local.Start(new HostedParameters("http://127.0.0.1:1/", "", new CountingQuery(_ => false)));
        Assert.Null(none.ActiveVersion);
        Assert.Equal(OperationStatus.Failed, none.RequestAsset<string>("Assets/Text/hello.txt").Status);
    }

    [Fact]
    public void WithoutAQueryTheBuiltInFolderDecidesWhatIsPlannedForDownload()
    {
        _local.ShipBuiltIn();
        var manifest = _local.Source.Manifest;
        var gone = manifest.FindBundle(manifest.FindAsset("Assets/Data/blob.bytes")!.Bundle)!;
        // One bundle is removed before the start. With a null query the package looks in the
        // folder itself, so the plan holds this bundle alone while the text bundle still loads
        // from the built-in files.
        File.Delete(Path.Combine(_local.BuiltInRoot, PackageSystem.BuiltInFolderName, PackageFixture.Package, gone.Name));
        var package = _local.Start(new HostedParameters("http://127.0.0.1:1/", "", null));
        Assert.Equal("1.0.0", package.ActiveVersion);
        var downloader = package.DownloaderForMissing(10, 3, 60);
        Assert.Equal(1, downloader.FileCount);
        Assert.Equal(gone.Size, downloader.ByteCount);
        Assert.Equal("hello", package.RequestAsset<string>("Assets/Text/hello.txt").Asset);
    }

    [Fact]
    public async Task SimulatedModeReadsTheContentFolderAndScenesGoToTheSceneLoader()
    {
        // Starting without parameters leaves the package failed but usable: the same object is set
        // up again below, this time in simulated mode.
        var package = _local.Start(null);
        Assert.Equal(OperationStatus.Failed, package.InitializeStatus);
        Assert.Contains("no initialisation parameters", package.InitializeError);
        package.SetUpAsync(new SimulatedParameters(PackageSystem.ManifestFromContent("Main"))).Task.Wait();
        Assert.Equal(PackageMode.Simulated, package.Mode);
        var version = package.RequestVersion();
        Assert.Equal("simulated", version.PackageVersion);
        Assert.Equal("hello", package.RequestAsset<string>("Assets/Text/hello.txt").Asset);

        var loads = new List<SceneLoad>();
        // SceneLoader is static and outlives this test, so the finally block puts the previous one
        // back even when an assertion fails.
        var previous = PackageSystem.SceneLoader;
        PackageSystem.SceneLoader = l => { loads.Add(l); return Task.CompletedTask; };
        try
        {
            var scene = package.RequestSceneAsync("Assets/Scene/Game.scene", additive: true);
            await scene;
            Assert.Equal(OperationStatus.Succeeded, scene.Status);
            var load = Assert.Single(loads);
            Assert.True(load.Additive);
            // The request names no priority, so 100 is the default that reaches the loader.
            Assert.Equal(100, load.Priority);
            var notScene = package.RequestSceneAsync("Assets/Text/hello.txt");
            await notScene;
            Assert.Contains("not a scene", notScene.Error);
        }
        finally
        {
            PackageSystem.SceneLoader = previous;
        }
    }

    [Fact]
    public void InitialisationFaultsAreStatusesWithReasons()
    {
        _local.ShipBuiltIn();
        // Without a root of trust the set-up ends in an error on the package instead of an
        // exception. The later start with a root succeeds, and a second set-up of that running
        // package is refused.
        var noKey = _local.Start(new OfflineParameters(), withRoot: false);
        Assert.Contains("hold no root of trust", noKey.InitializeError);
        var again = _local.Start(new OfflineParameters());
        Assert.Equal(OperationStatus.Succeeded, again.InitializeStatus);
        Assert.Contains("already initialised", again.SetUpAsync(new OfflineParameters()).Error);
        Assert.Null(PackageSystem.Named("Nope"));
        Assert.Contains(_local.Log.Lines, l => l.Contains("no package named 'Nope'"));
        // Adding a package does not initialise it, so a version request made before any set-up
        // returns a handle with an error.
        Assert.Contains("is not initialised", PackageSystem.AddPackage("Fresh").RequestVersion().Error);
    }

    /// <summary>
    /// Answers from the given predicate and records each name it is asked for, which lets a test
    /// prove that the package consulted the query and in which form it passes names, such as
    /// "Main/package.version".
    /// </summary>
    private sealed class CountingQuery(Func<string, bool> answer) : IBuiltInFileQuery
    {
        public List<string> Asked { get; } = [];
        public bool Contains(string fileName)
        {
            Asked.Add(fileName);
            return answer(fileName);
        }
    }

    public void Dispose() => _local.Dispose();
}
