using System.Runtime.CompilerServices;

namespace Korvo.Core;

/// <summary>The waitable handle of work queued on <see cref="ThreadMgr"/>; waiting always suspends until the work is done.</summary>
public readonly struct ThreadTaskAwaiter : INotifyCompletion
{
    public readonly int Index;
    internal readonly int Generation;

    internal ThreadTaskAwaiter(int index, int generation)
    {
        Index = index;
        Generation = generation;
    }

    public bool IsCompleted => false;

    public ThreadTaskAwaiter GetAwaiter() => this;

    public void GetResult()
    {
    }

    public void OnCompleted(Action continuation) => ThreadMgr.StoreContinuation(this, continuation);
}
