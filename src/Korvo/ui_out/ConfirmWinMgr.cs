using Korvo.Core;

namespace UI.Out;

/// <summary>The message-box manager of the start-up layer: confirm dialogs, reused once their scale-down has finished.</summary>
public sealed class ConfirmWinMgr : MessageBoxMgrBase
{
    private static ConfirmWinMgr? _inst;

    /// <summary>Every window the manager has handed out.</summary>
    public readonly List<ConfirmWindow> showList = [];

    /// <summary>Windows whose scale-down has finished, ready for reuse (last in, first out).</summary>
    public readonly List<ConfirmWindow> hideList = [];

    private ConfirmWinMgr()
    {
    }

    public static ConfirmWinMgr Inst => _inst ??= new ConfirmWinMgr();

    public override IMessageBox Show(string title, string content, string ok, string no)
    {
        ConfirmWindow? win = null;
        if (hideList.Count > 0)
        {
            win = hideList[^1];
            hideList.RemoveAt(hideList.Count - 1);
        }

        win ??= new ConfirmWindow();
        if (!showList.Contains(win))
            showList.Add(win);
        win.SetAndShow(title, content, ok, no, false);
        win.AddOnHideComplete(() => hideList.Add(win));
        return win;
    }

    public override void Dispose()
    {
        foreach (var win in showList)
            win.Dispose();
        foreach (var win in hideList)
            win.Dispose();
        showList.Clear();
        hideList.Clear();
    }
}
