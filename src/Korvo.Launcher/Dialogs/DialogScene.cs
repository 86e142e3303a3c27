using Korvo.Engine;
using Korvo.Plume;
using UI.Out;

namespace Korvo.Launcher.Dialogs;

/// <summary>
/// The start-up look without a server: the login screen of the built-in packages with the confirm
/// dialog or the notice window over it, and the login music. For trying the dialogs by hand and for
/// the window tests.
/// </summary>
internal static class DialogScene
{
    public const string Confirm = "confirm";
    public const string Notice = "notice";

    public const string ConfirmTitle = "发现新版本";
    public const string ConfirmText = "发现新的资源版本，大小 12.6 MB，建议在 Wi-Fi 环境下下载。是否立即更新？";
    public const string NoticeTitle = "维护公告";

    public static readonly string NoticeText = string.Join("\n\n",
        "亲爱的玩家：",
        "为了给大家带来更好的游戏体验，我们将于本周四 06:00 至 08:00 进行停服维护。维护期间将无法登录游戏，请大家相互转告，提前做好安排。",
        "本次更新内容：\n1. 新增星辰大陆主线第三章。\n2. 优化登录与资源下载速度。\n3. 修复部分已知问题。",
        "维护结束后，所有玩家将获得补偿奖励，请在邮件中查收。感谢大家的理解与支持！");

    public static readonly string[] Names = [Confirm, Notice];

    public static void Open(string name)
    {
        UiSetup.Configure();
        var root = UiRoot.Inst;
        foreach (var package in new[] { ConstPkgName.Art_Common, ConstPkgName.Art_Start, ConstPkgName.Com_Common, ConstPkgName.Com_Start })
            UiPackages.AddFromResources("Plume/" + package);
        UiSettings.WindowModalWaiting = UiPackages.UrlOf(ConstPkgName.Com_Common, "winModal");
        AudioMgr.InitBgm();
        AudioMgr.PlayLoginBgm();

        var login = UiPackages.Create(ConstPkgName.Com_Start, "LoginWindow");
        login.SetSize(root.Width, root.Height);
        root.AddChild(login);
        login.Child<UiText>("message")!.Text = "正在检查资源更新…";
        login.Child<UiProgressBar>("progress")!.Value = 35;
        login.Child<UiText>("Version")!.SetVariable("value", "1.0.0").ApplyVariables();

        if (name == Confirm)
            ConfirmWinMgr.Inst.Show(ConfirmTitle, ConfirmText, "更新", "退出");
        else
            new WinNotice().SetAndShow(NoticeTitle, NoticeText);
    }
}
