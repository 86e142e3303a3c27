/*
 * Covers updates that run without a server, and the text and fraction shown for download progress.
 * The constructor writes one small asset and points both server addresses at a dead port, so an
 * attempted request could not succeed. The update tests then run AssetMgr.UpdatePackage and
 * compare the receiver's callbacks, while the progress test calls the two formatting helpers
 * directly.
 */
using System.Globalization;
using Korvo.Core;
using Korvo.Packages;
using Korvo.Platform;

namespace Korvo.Tests.Update;

public sealed class LocalModeUpdateTests : UpdateTest
{
    public LocalModeUpdateTests()
    {
        // Nothing listens there: outside remote mode the update must not ask any server.
        Updater.resourceUrl = Updater.fallbackUrl = "http://127.0.0.1:1/";
        WritePackageFile("Assets/HotUpdateResources/Main/Text/hello.txt", "hello");
    }

    [Theory]
    [InlineData(Updater.UpdateMode.Simulate, PackageMode.Simulated)]
    [InlineData(Updater.UpdateMode.Standalone, PackageMode.Offline)]
    public void OutsideRemoteModeTheUpdateSucceedsAtOnceWithTheApplicationVersion(Updater.UpdateMode mode, PackageMode packageMode)
    {
        // The built-in package is put in place before the update starts, since no download can
        // supply the asset loaded at the end.
        ShipBuiltIn();
        Updater.releaseMode = mode;
        var calls = new List<string>();
        // Callbacks go into one list so that their order can be compared as well as their content.
        // The invariant culture keeps the progress number's text stable.
        var receiver = new BaseUpdater(m => calls.Add("message " + m), p => calls.Add("progress " + p.ToString(CultureInfo.InvariantCulture)),
            v => calls.Add("version " + v), null, null, r => calls.Add("finish " + r));

        Host.Await(AssetMgr.UpdatePackage("Main", receiver, null));

        var label = "v" + AppRuntime.BuildVersion;
        // The whole list is compared, so an extra progress step or a second finish would also
        // fail.
        Assert.Equal(["version " + label, "progress 1", "message 下载完成", "finish True"], calls);
        Assert.Equal(label, AssetMgr.hotVersion);
        Assert.Equal(packageMode, AssetMgr.GetPackage(null)!.Mode);
        Assert.Equal("hello", AssetMgr.Load<string>("Assets/HotUpdateResources/Main/Text/hello.txt"));
        Assert.Empty(MessageBox.Showed);
    }

    [Fact]
    public void AFaultOfTheSetUpFaultsTheUpdatesTaskAndReportsNothing()
    {
        Updater.resourceUrl = null!;
        var finished = false;
        // The call stands outside Assert.Throws on purpose: the fault has to arrive through the
        // awaited task, and an exception thrown straight from the call would fail the test.
        var update = AssetMgr.UpdatePackage("Main", new BaseUpdater(null, null, null, null, null, _ => finished = true), null);
        Assert.Throws<NullReferenceException>(() => Host.Await(update));
        Assert.False(finished);
    }

    /// <summary>
    /// 1536 / 4096 = 0.375 gives 0.38, and equal byte counts give 0.99 instead of 1.
    /// </summary>
    [Theory]
    [InlineData(3, 12, 1536, 4096, "正在下载第3/12个文件，总进度1.50KB/4.00KB", 0.38f)]
    [InlineData(1, 8, 512, 4096, "正在下载第1/8个文件，总进度512.00B/4.00KB", 0.12f)] // 0.125: the tie goes to the even digit
    [InlineData(2, 2, 3145728, 3145728, "正在下载第2/2个文件，总进度3.00MB/3.00MB", 0.99f)] // 1 is the finish's
    [InlineData(0, 5, 0, 1023, "正在下载第0/5个文件，总进度0.00B/1023.00B", 0f)]
    public void AProgressStepIsTheFormatTextAndTheFractionToTwoPlaces(int count, int total, long bytes, long totalBytes, string text, float value)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // A German or Turkish phone shows its own decimal separator; the rest of the line is the same.
            foreach (var name in new[] { "", "de-DE", "tr-TR" })
            {
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
                Assert.Equal(name == "" ? text : text.Replace('.', ','), AssetMgr.ProgressText(count, total, bytes, totalBytes));
                // The fraction is a number, so it must be identical in each culture while the text
                // changes its separator.
                Assert.Equal(value, AssetMgr.ProgressValue(bytes, totalBytes));
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
