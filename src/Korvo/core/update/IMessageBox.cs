namespace Korvo.Core;

/// <summary>A shown message box; its callback runs at most once, with the button the player pressed.</summary>
public interface IMessageBox
{
    Action<MessageBoxMgrBase.EventId>? onComplete { get; set; }
}
