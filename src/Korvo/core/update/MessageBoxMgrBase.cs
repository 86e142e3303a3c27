namespace Korvo.Core;

/// <summary>A maker of message boxes: the package update asks the player through it without knowing which boxes answer.</summary>
public abstract class MessageBoxMgrBase
{
    protected MessageBoxMgrBase()
    {
    }

    public enum EventId
    {
        Ok = 0,
        No = 1,
    }

    /// <summary>Destroys every box this manager has made.</summary>
    public abstract void Dispose();

    /// <summary>Puts a box on the screen and returns it at once, without waiting for the player.</summary>
    public abstract IMessageBox Show(string title, string content, string ok, string no);
}
