using BenchmarkDotNet.Attributes;
using Korvo.Engine;
using Korvo.Plume;
using UI.Out;

namespace Korvo.Bench.Plume;

/// <summary>
/// One frame of the toolkit's display step on the login screen of the built-in packages with the confirm
/// dialog open over it: tweens and the looping logo transition advance, then the display list is built.
/// The goal: at most 0.5 ms and no allocation per frame once warm.
/// </summary>
[MemoryDiagnoser]
public class StartWindowDisplayBench
{
    private HeadlessHost _host = null!;
    private UiRoot _root = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        BuildResources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        _root = UiRoot.Inst;
        _root.SetContentScale(1080, 2160, UiScreenMatch.Width);
        foreach (var name in new[] { ConstPkgName.Art_Common, ConstPkgName.Art_Start, ConstPkgName.Com_Common, ConstPkgName.Com_Start })
            UiPackages.AddFromResources("Plume/" + name);
        var login = UiPackages.Create(ConstPkgName.Com_Start, "LoginWindow");
        login.SetSize(_root.Width, _root.Height);
        _root.AddChild(login);
        login.Child<UiText>("message")!.Text = "正在检查资源更新…";
        login.Child<UiProgressBar>("progress")!.Value = 35;
        ConfirmWinMgr.Inst.Show("发现新版本", "发现新的资源版本，大小 12.6 MB，是否立即更新？", "更新", "退出");
        _host.RunFrames(60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ConfirmWinMgr.Inst.Dispose();
        _host.Dispose();
    }

    [Benchmark]
    public int BuildDisplayWithDialog()
    {
        _host.Display.Clear();
        _root.OnBuildingDisplay();
        return _host.Display.Count;
    }
}
