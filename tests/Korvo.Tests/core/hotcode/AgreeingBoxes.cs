using Korvo.Core;

namespace Korvo.Tests.HotCode;

/// <summary>A dialog manager that answers every box with its first button on the next frame and keeps what it was asked.</summary>
public sealed class AgreeingBoxes : MessageBoxMgrBase
{
    public List<string> Asked { get; } = [];

    public override IMessageBox Show(string title, string content, string ok, string no)
    {
        Asked.Add(title + ": " + content);
        var box = new Box();
        SynchronizationContext.Current!.Post(_ => box.Answer(), null);
        return box;
    }

    public override void Dispose()
    {
    }

    private sealed class Box : IMessageBox
    {
        public Action<EventId>? onComplete { get; set; }

        public void Answer()
        {
            var answer = onComplete;
            onComplete = null;
            answer?.Invoke(EventId.Ok);
        }
    }
}
