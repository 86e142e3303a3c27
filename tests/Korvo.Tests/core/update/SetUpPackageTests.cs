/*
 * Checks what AssetMgr.SetUpPackage makes of the updater's mode and URLs, which package becomes
 * the default, and how often the Android activity is asked about built-in files. Most tests set
 * the fields of Updater, run the set-up and read the resulting package through GetPackage or
 * PackageSystem. The last two count calls on the activity class, because answers about a path are
 * remembered.
 */
using Korvo.Core;
using Korvo.Engine;
using Korvo.Packages;
using Korvo.Platform;
using Korvo.Testing;

namespace Korvo.Tests.Update;

public sealed class SetUpPackageTests : UpdateTest
{
    [Theory]
    [InlineData("http://res:1", "http://fb:2/", "http://res:1/Android/Main", "http://fb:2//Android/Main")]
    [InlineData("http://res:1/Android/Main", "http://fb:2/x", "http://res:1/Android/Main", "http://fb:2/x/Android/Main")]
    [InlineData("http://res:1/Android/Mainly", "http://fb:2/Android/Main", "http://res:1/Android/Mainly/Android/Main", "http://fb:2/Android/Main")]
    public void TheSuffixIsAppendedToEachUrlThatLacksIt(string main, string fallback, string expectedMain, string expectedFallback)
    {
        Updater.releaseMode = Updater.UpdateMode.Remote;
        Updater.resourceUrl = main;
        Updater.fallbackUrl = fallback;
        Host.Await(AssetMgr.SetUpPackage("Main"));
        var package = AssetMgr.GetPackage(null)!;
        Assert.Equal((expectedMain, expectedFallback), (package.DefaultHost, package.FallbackHost));
        Assert.Equal(PackageMode.Hosted, package.Mode);
    }

    [Fact]
    public void AnInitialisedPackageIsLeftAloneButStillBecomesTheDefault()
    {
        Updater.releaseMode = Updater.UpdateMode.Remote;
        Host.Await(AssetMgr.SetUpPackage("Main"));
        var main = PackageSystem.FindPackage("Main")!;
        Host.Await(AssetMgr.SetUpPackage("Extra"));
        // Makes sure that "Main" is not the default, so the later check can only pass if the
        // second set-up changed it back.
        PackageSystem.MakeDefault(PackageSystem.FindPackage("Extra")!);

        Updater.releaseMode = Updater.UpdateMode.Standalone; // would fail offline: nothing is built in
        var again = AssetMgr.SetUpPackage("Main");
        // The task is complete on return, without a frame being stepped, because nothing is
        // initialised again; the mode therefore stays Hosted although the updater now says
        // Standalone.
        Assert.True(again.IsCompletedSuccessfully);
        Assert.Same(main, PackageSystem.DefaultPackage);
        Assert.Equal(PackageMode.Hosted, main.Mode);
        Assert.Same(main, AssetMgr.GetPackage(null));
    }

    [Fact]
    public void AModeOutsideTheEnumerationInitialisesWithoutParametersAndFails()
    {
        // C# lets an enum hold a number without a name. The set-up does not throw for it: awaiting
        // succeeds, and the failure shows only in the package's status and error.
        Updater.releaseMode = (Updater.UpdateMode)3;
        Host.Await(AssetMgr.SetUpPackage("Main"));
        var package = AssetMgr.GetPackage("Main")!;
        Assert.Equal(OperationStatus.Failed, package.InitializeStatus);
        Assert.Contains("no initialisation parameters", package.InitializeError);

        Updater.releaseMode = Updater.UpdateMode.Simulate; // a failed package is initialised again
        WritePackageFile("Assets/Text/a.txt", "simulated");
        Host.Await(AssetMgr.SetUpPackage("Main"));
        // The same package object is read as before the failure, so the second set-up reuses it
        // instead of making another.
        Assert.Equal(PackageMode.Simulated, package.Mode);
        Assert.Equal("simulated", AssetMgr.Load<string>("Assets/Text/a.txt"));
    }

    [Theory]
    [InlineData(Updater.UpdateMode.Simulate, true)]
    [InlineData(Updater.UpdateMode.Simulate, false)]
    [InlineData(Updater.UpdateMode.Standalone, true)]
    [InlineData(Updater.UpdateMode.Standalone, false)]
    [InlineData(Updater.UpdateMode.Remote, true)]
    [InlineData(Updater.UpdateMode.Remote, false)]
    public void A_null_url_faults_the_task_in_every_mode_before_any_package_is_made(Updater.UpdateMode mode, bool main)
    {
        Updater.releaseMode = mode;
        if (main)
            Updater.resourceUrl = null!;
        else
            Updater.fallbackUrl = null!;

        // Both URLs are needed even in the modes that ask no server. The fault is kept in the
        // returned task and not thrown by the call, and the task is already faulted without any
        // frame.
        var setUp = AssetMgr.SetUpPackage("Main");

        Assert.True(setUp.IsFaulted);
        // Task.Exception wraps the fault in an AggregateException, so the real one is its inner
        // exception.
        Assert.IsType<NullReferenceException>(setUp.Exception!.InnerException);
        Assert.Null(PackageSystem.FindPackage("Main"));
    }

    [Fact]
    public void GetPackageReplacesOnlyNull()
    {
        Updater.releaseMode = Updater.UpdateMode.Remote;
        Host.Await(AssetMgr.SetUpPackage("Main"));
        Assert.Equal("Main", AssetMgr.GetPackage(null)!.Name);
        // An empty name is looked up like any other, finds nothing and is logged; it does not
        // stand for the default package.
        Assert.Null(AssetMgr.GetPackage(""));
        Assert.Contains(Log.Texts, t => t.Contains("no package named ''"));
    }

    [Fact]
    public void HotVersionIsTheBuildVersionBeforeAnyUpdate()
    {
        string before = AppRuntime.BuildVersion;
        AppRuntime.BuildVersion = "3.4.5";
        try
        {
            // While no update has stored a label, hotVersion reads the build version on each
            // access, so the value set just above shows at once.
            Assert.Equal("3.4.5", AssetMgr.hotVersion);
            AssetMgr.mVersion = "v9";
            Assert.Equal("v9", AssetMgr.hotVersion);
        }
        finally
        {
            AppRuntime.BuildVersion = before;
        }
    }

    [Fact]
    public void RemoteModeAsksTheActivityOnceForEachBuiltInFile()
    {
        // Answers about built-in files are remembered per path beyond a single test, so a name
        // used before could lower the count below.
        PackageName = "Shipped" + Guid.NewGuid().ToString("N");
        Updater.mainPackageName = PackageName;
        WritePackageFile("Assets/Text/a.txt", "built in");
        ShipBuiltIn();
        using var calls = CountedCalls.On(AndroidRuntime.ActivityClass);
        Updater.releaseMode = Updater.UpdateMode.Remote;
        Host.Await(AssetMgr.SetUpPackage(PackageName));
        Assert.Equal("1.0.0", AssetMgr.GetPackage(null)!.ActiveVersion);
        Assert.Equal("built in", AssetMgr.Load<string>("Assets/Text/a.txt"));
        Assert.InRange(calls["CheckAssetExist"], 3, 4); // version file, manifest, signature, the bundle
        // The built-in bundle counts as present, so there is nothing left to download.
        Assert.Equal(0, AssetMgr.GetPackage(null)!.DownloaderForMissing(10, 3, 60).FileCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FileExistsCrossesTheBridgeOncePerPath(bool exists)
    {
        // A fresh path cannot have been asked about yet, so the first query has to cross the
        // bridge.
        string path = "korvo-packages/probe-" + Guid.NewGuid().ToString("N");
        if (exists)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(EnginePaths.BuiltInFolder, path))!);
            File.WriteAllText(Path.Combine(EnginePaths.BuiltInFolder, path), "x");
        }
        using var calls = CountedCalls.On(AndroidRuntime.ActivityClass);
        Assert.Equal(exists, StreamingAssetsHelper.FileExists(path));
        Assert.Equal(exists, StreamingAssetsHelper.FileExists(path));
        // The service puts "korvo-packages/" in front itself, so it gets only "probe-…" and
        // arrives at the same remembered path. Three queries thus make one call, for a missing
        // file as well as for an existing one.
        Assert.Equal(exists, new QueryStreamingAssetsFileServices().QueryStreamingAssets(path["korvo-packages/".Length..]));
        Assert.Equal(1, calls["CheckAssetExist"]);
    }
}
