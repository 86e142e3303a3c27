using System.Globalization;
using Korvo.Core;
using Korvo.Engine;
using Korvo.Packages;
using Korvo.Platform;
using Korvo.Testing;
using Korvo.Tests.HotCode;

namespace Korvo.Tests.Update;

/// <summary>
/// A client in remote mode against a served copy of the published sample of its own, on the real build
/// resources (the fallback box's template, the fonts, the UI packages). The receiver writes every report
/// into <see cref="Calls"/>; "退出" only counts <see cref="Quits"/>.
/// </summary>
public abstract class RemoteUpdateTest : EngineTest
{
    private readonly Action _quit = AppRuntime.Quit;
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly PackageSettings _settings;

    protected RemoteUpdateTest(PublishedSample sample)
    {
        BuildResources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Site = sample.ServeCopy(Path.Combine(Root, "site"));
        _ = AssetMgr.GetPlatform; // the facade's own start-up runs first
        _settings = new PackageSettings
        {
            Root = sample.FirstRoot,
            CacheRoot = Path.Combine(Root, "cache"),
            BuiltInRoot = EnginePaths.BuiltInFolder,
        };
        StartAnotherRun();
        MessageBox.Dispose();
        AppRuntime.Quit = () => Quits++;
        Receiver = new BaseUpdater(m => Calls.Add("message " + m), p =>
        {
            Calls.Add("progress " + p.ToString(CultureInfo.InvariantCulture));
            Progress.Add(p);
        }, v => Calls.Add("version " + v), null, null, r => Calls.Add("finish " + r));
        Updater = new SceneObject("Updater").AddComponent<Updater>();
        Updater.resourceUrl = Updater.fallbackUrl = Site.Url;
        Updater.releaseMode = Updater.UpdateMode.Remote;
    }

    protected ServedSite Site { get; }

    /// <summary>A fresh package manager on the same cache, as the next start of the client has: it checks every bundle anew.</summary>
    protected void StartAnotherRun()
    {
        PackageSystem.Shutdown();
        PackageSystem.Initialize(null, _settings);
        AssetMgr.mVersion = "";
    }

    protected Updater Updater { get; }

    protected BaseUpdater Receiver { get; }

    protected List<string> Calls { get; } = [];

    protected List<float> Progress { get; } = [];

    protected int Quits { get; private set; }

    protected string SitePackage => Path.Combine(Site.Folder, "Android", "Main");

    /// <summary>The bundles and the dictionary the server holds (the sample's single version lists them all).</summary>
    protected string[] SiteFiles => Directory.GetFiles(SitePackage).Where(f => f.EndsWith(".kvb", StringComparison.Ordinal) || f.EndsWith(".kvd", StringComparison.Ordinal))
        .Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    protected string CachedBundles => Path.Combine(Root, "cache", "Main", "bundles");

    protected int FinishCount(bool result) => Calls.Count(c => c == "finish " + result);

    /// <summary>Takes a file off the server; <see cref="Mend"/> puts it back.</summary>
    protected void Break(string file) => File.Move(Path.Combine(SitePackage, file), Path.Combine(Root, file + ".aside"));

    protected void Mend(string file) => File.Move(Path.Combine(Root, file + ".aside"), Path.Combine(SitePackage, file));

    protected long SiteBytes(params string[] bundles) => bundles.Sum(b => new FileInfo(Path.Combine(SitePackage, b)).Length);

    /// <summary>Steps frames, with real time for the server, until a fallback box with that title is on screen.</summary>
    protected MessageBox Dialog(string title)
    {
        Assert.True(Host.RunUntilWithin(() => MessageBox.Showed.Any(b => Text(b, "Title") == title), 20_000),
            $"no box '{title}'; reports: {string.Join(" | ", Calls)}");
        Host.Step(); // drawn, so its buttons can be clicked
        return MessageBox.Showed.Single(b => Text(b, "Title") == title);
    }

    protected static string Text(MessageBox box, string path) => box.ChildComponent<TextLabel>(path).Text;

    protected static (string Content, string Ok, string No) Texts(MessageBox box) =>
        (Text(box, "Content/Text"), Text(box, "Buttons/Ok/Text"), Text(box, "Buttons/No/Text"));

    public override void Dispose()
    {
        try
        {
            RunningSample.WaitUntilItsStartEnded(Host);
        }
        finally
        {
            AppRuntime.Quit = _quit;
            CultureInfo.CurrentCulture = _culture;
            MessageBox.Dispose();
            PackageSystem.Shutdown();
            Site.Dispose();
            base.Dispose();
        }
    }
}
