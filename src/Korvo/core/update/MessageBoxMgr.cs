namespace Korvo.Core;

/// <summary>The message-box manager on the engine's built-in UI, for when no UI package can be used.</summary>
public sealed class MessageBoxMgr : MessageBoxMgrBase
{
    private static MessageBoxMgr? _inst;

    private MessageBoxMgr()
    {
    }

    public static MessageBoxMgr Inst => _inst ??= new MessageBoxMgr();

    public override IMessageBox Show(string title, string content, string ok, string no) => MessageBox.Show(title, content, ok, no);

    public override void Dispose() => MessageBox.Dispose();
}
