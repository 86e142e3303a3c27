/*
 * Drives a package update from the version request to the final report against a served copy of
 * the sample, checking dialogs, receiver reports and cache at each stop. A test starts the update
 * without awaiting it, steps frames until a box shows, clicks a button, and awaits the task only
 * after that, because the update stays unfinished while a box waits for its answer. Calls is one
 * ordered list of reports, so the tests clear it or compare its tail between runs. The last test
 * goes through Updater.StartUpdate instead and answers in a confirm window.
 */
using System.Text.RegularExpressions;
using Korvo.Core;
using Korvo.Engine;
using Korvo.Platform;
using Korvo.Tests.HotCode;
using UI.Out;

namespace Korvo.Tests.Update;

[Collection(PublishedSampleCollection.Name)]
public sealed class PackageUpdateTests(PublishedSample sample) : RemoteUpdateTest(sample)
{
    /// <summary>
    /// With null as the third argument the questions come up as MessageBox boxes, which Dialog can
    /// find. The launch test hands over ConfirmWinMgr.Inst and gets confirm windows instead.
    /// </summary>
    private Task Update(IUpdater? updater) => AssetMgr.UpdatePackage("Main", updater, null);

    [Fact]
    public void TheConsentShowsCountAndSizeAndTheDownloadReportsProgressUntilTheGameMayStart()
    {
        var bundles = SiteFiles;
        var size = Tools.GetDisplaySize(SiteBytes(bundles));
        var update = Update(Receiver);

        var consent = Dialog("提示");
        Assert.Equal(($"发现{bundles.Length}个资源有更新，总计需要下载 {size}", "下载", "返回"), Texts(consent));
        // Comparing the whole list also proves that no progress was reported before the player
        // agreed.
        Assert.Equal(["version 1.0.0", "message 需要更新, 大小: " + size], Calls);
        Assert.Equal("1.0.0", AssetMgr.hotVersion);
        Assert.False(update.IsCompleted);

        Host.Click("Ok");
        Host.Await(update);

        Assert.Equal(["progress 1", "message 下载完成", "finish True"], Calls[^3..]);
        // Cuts off the two reports made before the consent and the three closing ones. Of 10
        // reports, indexes 2 to 6 remain.
        var steps = Calls[2..^3];
        Assert.NotEmpty(steps);
        // The size is escaped because a dot in it would otherwise match any character.
        var step = new Regex($"^message 正在下载第(\\d+)/{bundles.Length}个文件，总进度(.+)/{Regex.Escape(size)}$");
        Assert.All(steps.Where(c => c.StartsWith("message", StringComparison.Ordinal)), c => Assert.Matches(step, c));
        Assert.Equal($"message 正在下载第{bundles.Length}/{bundles.Length}个文件，总进度{size}/{size}", steps.Last(c => c.StartsWith("message", StringComparison.Ordinal)));
        // Progress comes in steps of two decimals. The comparison allows for float error: 0.37f
        // widens to about 0.370000005, which still equals 0.37 at six decimals.
        Assert.All(Progress, p => Assert.Equal(Math.Round(p, 2), p, 6));
        // Progress may repeat a value but must not go back.
        Assert.Equal(Progress.Order(), Progress);
        // Both lists are in ordinal order, so this holds only if the cache has exactly the served
        // files, with no partial file left beside them.
        Assert.Equal(bundles, Directory.GetFiles(CachedBundles).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Empty(MessageBox.Showed);

        // Everything is cached now: no dialog, straight to the finish.
        Calls.Clear();
        Host.Await(Update(Receiver));
        Assert.Equal(["version 1.0.0", "progress 1", "message 下载完成", "finish True"], Calls);
        Assert.Empty(MessageBox.Showed);
    }

    /// <summary>
    /// The update must also run with no receiver at all; then nothing can reach Calls, and the
    /// expected list is empty.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DecliningEndsTheUpdateWithoutADownloadAndKeepsTheServersVersion(bool withReceiver)
    {
        var update = Update(withReceiver ? Receiver : null);
        Dialog("提示");
        Host.Click("No");
        Host.Await(update);

        Assert.Equal(withReceiver ? ["version 1.0.0", "message 需要更新, 大小: " + Tools.GetDisplaySize(SiteBytes(SiteFiles)), "finish False"] : [], Calls);
        // The folder is tested first because enumerating a missing one throws; a folder that
        // exists but is empty passes too.
        Assert.False(Directory.Exists(CachedBundles) && Directory.EnumerateFiles(CachedBundles).Any());
        Assert.Equal("1.0.0", AssetMgr.hotVersion);
        Assert.Empty(MessageBox.Showed);
    }

    /// <summary>
    /// Each row takes away a file that is asked for at a different step: without the stamp the
    /// version request fails, without the manifest or its signature the manifest request does. The
    /// player reads the same text in all three cases, and only the log tells them apart.
    /// </summary>
    [Theory]
    [InlineData("package.stamp", "version request failed")]
    [InlineData("manifest-1.0.0.json", "manifest request failed")]
    [InlineData("manifest-1.0.0.sig", "manifest request failed")]
    public void AServerThatCannotAnswerGivesTheErrorDialogAndANewCallRetries(string missing, string reason)
    {
        var stray = MessageBox.Show("旧", "上次留下的");
        Break(missing);
        var update = Update(Receiver);
        // No frame has been stepped since the call, so the old box must go within the call itself.
        Assert.Null(stray.boxObject); // boxes of earlier are gone before anything is asked

        // The player reads what to do; the log has what failed.
        var error = Dialog("错误");
        var (content, ok, no) = Texts(error);
        Assert.Equal("无法获取服务器资源信息：服务器暂时无法提供资源，请检查网络后重试", content);
        Assert.Equal(("返回", "退出"), (ok, no));
        Assert.Contains(Log.OfType(LogType.Error), t => t.Contains("无法获取服务器资源信息：" + reason, StringComparison.Ordinal) && t.Contains(missing, StringComparison.Ordinal));
        // In this dialog the button named Ok is labelled 返回 and ends the update with a false
        // report; No is labelled 退出 and quits.
        Host.Click("Ok");
        Host.Await(update);
        // This holds for the manifest rows as well: the version is not reported until the manifest
        // has arrived.
        Assert.Equal(["finish False"], Calls);
        Assert.Equal(AppRuntime.BuildVersion, AssetMgr.hotVersion); // no version label was stored

        Mend(missing);
        Calls.Clear();
        var retry = Update(Receiver);
        Dialog("提示");
        Host.Click("Ok");
        Host.Await(retry);
        Assert.Equal("finish True", Calls[^1]);
        Assert.Equal(0, Quits);
    }

    [Fact]
    public void An_English_player_reads_the_consent_and_the_failure_in_English()
    {
        // The language also changes the box titles, so Dialog has to look for "Notice" and "Error"
        // here.
        PlayerTexts.Language = PlayerLanguage.English;
        var size = Tools.GetDisplaySize(SiteBytes(SiteFiles));
        var update = Update(Receiver);
        Assert.Equal(($"{SiteFiles.Length} resources have an update; the download is {size} in all.", "Download", "Back"), Texts(Dialog("Notice")));
        Assert.Contains("message Update needed, size: " + size, Calls);
        Host.Click("No");
        Host.Await(update);

        Break("package.stamp");
        var failed = Update(Receiver);
        Assert.Equal(("The server's resource information could not be fetched: the server cannot give the resources just now; check the network and try again.", "Back", "Quit"),
            Texts(Dialog("Error")));
        Host.Click("Ok");
        Host.Await(failed);
    }

    [Fact]
    public void AFailedDownloadReportsEachFileAndFalseTwiceAndTheRetryFetchesOnlyWhatIsMissing()
    {
        // SiteFiles and SiteBytes read the server's folder on each call, so the file is picked
        // before Break moves it away, and its size is asked for again only after Mend.
        var lost = SiteFiles.MaxBy(b => SiteBytes(b))!;
        Break(lost);
        var update = Update(Receiver);
        Dialog("提示");
        Host.Click("Ok");

        var error = Dialog("错误");
        var (content, ok, no) = Texts(error);
        Assert.Equal("下载失败：服务器暂时无法提供资源，请检查网络后重试", content);
        Assert.Equal(("返回", "退出"), (ok, no));
        Assert.Contains($"message 下载{lost}失败：服务器暂时无法提供资源，请检查网络后重试", Calls);
        Assert.Contains(Log.OfType(LogType.Error), t => t.Contains("下载失败：", StringComparison.Ordinal) && t.Contains(lost, StringComparison.Ordinal));
        // The first false report comes when the download fails, while the dialog is still open.
        // The second follows once the player has answered it.
        Assert.Equal(1, FinishCount(false));
        Assert.False(update.IsCompleted);

        Host.Click("Ok");
        Host.Await(update);
        Assert.Equal(2, FinishCount(false));
        Assert.Equal(0, FinishCount(true));

        Mend(lost);
        var retry = Update(Receiver);
        var consent = Dialog("提示");
        // The files that did arrive stayed in the cache, so the new consent counts only the lost
        // one and its size.
        Assert.Equal($"发现1个资源有更新，总计需要下载 {Tools.GetDisplaySize(SiteBytes(lost))}", Texts(consent).Content);
        Host.Click("Ok");
        Host.Await(retry);
        Assert.Equal("finish True", Calls[^1]);
    }

    /// <summary>
    /// A failed version request reports nothing before its dialog is answered, while a failed
    /// download has already reported false once. Quitting adds no further report in either case.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void QuitInAFailureDialogQuitsAndTheUpdateNeverEnds(bool inTheDownload, int falseReports)
    {
        Break(inTheDownload ? SiteFiles[0] : "package.stamp");
        var update = Update(Receiver);
        if (inTheDownload)
        {
            Dialog("提示");
            Host.Click("Ok");
        }

        Dialog("错误");
        Host.Click("No");
        // AppRuntime.Quit only counts here, so the game keeps running. These frames give the
        // update the chance to end wrongly.
        Host.RunFrames(30);

        Assert.Equal(1, Quits);
        Assert.False(update.IsCompleted);
        Assert.Equal(falseReports, FinishCount(false));
        Assert.Equal(0, FinishCount(true));
    }

    [Fact]
    public void TheLaunchRoadAsksThroughTheConfirmWindowsAndReturnsBeforeAnyReport()
    {
        // The confirm window is built from these UI packages, so they are loaded before the update
        // can ask anything.
        foreach (var name in new[] { ConstPkgName.Art_Common, ConstPkgName.Art_Start, ConstPkgName.Com_Common, ConstPkgName.Com_Start })
            Korvo.Plume.UiPackages.AddFromResources("Plume/" + name);
        try
        {
            Updater.StartUpdate(Receiver, ConfirmWinMgr.Inst);
            // StartUpdate gives back no task to await, so the test follows the rest through the
            // window list and Calls.
            Assert.Empty(Calls);

            Assert.True(Host.RunUntilWithin(() => ConfirmWinMgr.Inst.showList.Any(w => w.IsShowing), 20_000));
            var consent = ConfirmWinMgr.Inst.showList.Single();
            Assert.Equal($"发现{SiteFiles.Length}个资源有更新，总计需要下载 {Tools.GetDisplaySize(SiteBytes(SiteFiles))}",
                consent.Content!.Child<Korvo.Plume.UiText>("text")!.Text);
            Assert.Empty(MessageBox.Showed);
            Host.RunFrames(20); // the scale-up
            Host.Click("okBtn");

            Assert.True(Host.RunUntilWithin(() => Calls.Contains("finish True"), 20_000), string.Join(" | ", Calls));
            Assert.Equal("finish True", Calls[^1]);
        }
        finally
        {
            // The window manager and the UI packages are shared by the process, so they are
            // cleared even when an assertion fails.
            ConfirmWinMgr.Inst.Dispose();
            Korvo.Plume.UiPackages.RemoveAll();
        }
    }
}
