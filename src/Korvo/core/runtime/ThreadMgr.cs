using System.Collections.Concurrent;
using Korvo.Engine;

namespace Korvo.Core;

/// <summary>
/// Queues work from any thread to run once, after an optional delay in game seconds, on the main thread
/// or a worker, with a handle that resumes its waiter when the work is done. Work and waiters belong to
/// the scope that queued them: once it ended they are let go without running, and their slots are freed.
/// </summary>
public static unsafe class ThreadMgr
{
    public const int MaxSize = 10000;
    private const int LockStripes = 64;

    public static readonly Action?[] Actions = new Action?[MaxSize];
    public static readonly ConcurrentQueue<DelayedQueueItem> Delayed = new();
    public static readonly List<DelayedQueueItem> CurActions = new(100);

    internal static readonly byte* UsageList = (byte*)NativeHeap.Allocate(MaxSize, 4);

    // A claim bumps the slot's generation, so a handle waited on after its work completed (and its slot
    // was reused) is recognised and resumed at once instead of being resumed by a later user's work.
    private static readonly int[] Generations = new int[MaxSize];
    private static readonly bool[] Completed = new bool[MaxSize];
    private static readonly WorkScope?[] Waiters = new WorkScope?[MaxSize];
    private static readonly Lock[] SlotLocks = CreateLocks();

    private static SpinLock _createLock = new(enableThreadOwnerTracking: false);
    private static Guid _updateTaskId;
    private static bool _active;
    private static bool _pressureAdded;
    private static float _curTime;

    public static void Initialize()
    {
        // A new world starts its clock at zero; a delay must not count from the last world's time.
        _curTime = EngineTime.Time;
        _updateTaskId = LifeCycleMgr.Instance!.AddUpdateTask(Update, static () => _active);
        Activate();
        if (!_pressureAdded)
            GC.AddMemoryPressure(MaxSize);
        _pressureAdded = true;
    }

    public static void Activate() => _active = true;

    public static void Deactivate() => _active = false;

    public static void Stop() => LifeCycleMgr.Instance?.RemoveUpdateItem(_updateTaskId);

    public static ThreadTaskAwaiter QueueOnMainThread(Action<object?> action, object? p) => QueueOnMainThread<object?>(action, p, 0);

    public static ThreadTaskAwaiter QueueOnMainThread<T>(Action<T> action, T p, float time)
    {
        var slot = GetIndex(out var handle);
        var scope = WorkScope.Current;
        return Enqueue(() => Complete(slot, scope, action, p), time, mainThread: true, scope, handle);
    }

    public static ThreadTaskAwaiter QueueOnMainThread(Action action, float time)
    {
        var slot = GetIndex(out var handle);
        var scope = WorkScope.Current;
        return Enqueue(() => Complete(slot, scope, action), time, mainThread: true, scope, handle);
    }

    public static ThreadTaskAwaiter QueueOnOtherThread(Action action, float time)
    {
        var slot = GetIndex(out var handle);
        var scope = WorkScope.Current;
        return Enqueue(() => Complete(slot, scope, action), time, mainThread: false, scope, handle);
    }

    /// <summary>Runs on the main thread, like <see cref="QueueOnMainThread{T}"/>.</summary>
    public static ThreadTaskAwaiter QueueOnOtherThread<T>(Action<T> action, T p, float time) => QueueOnMainThread(action, p, time);

    private static ThreadTaskAwaiter Enqueue(Action work, float time, bool mainThread, WorkScope? scope, ThreadTaskAwaiter handle)
    {
        Delayed.Enqueue(new DelayedQueueItem { Time = _curTime + time, Action = work, MainThread = mainThread, Scope = scope });
        return handle;
    }

    // The slot is released and the waiter resumed even when the action raises; the fault goes to the log.
    private static void Complete<T>(int slot, WorkScope? scope, Action<T> action, T p)
    {
        try
        {
            if (scope is not { IsEnded: true })
                action(p);
        }
        finally
        {
            SetCompleted(slot);
        }
    }

    private static void Complete(int slot, WorkScope? scope, Action action)
    {
        try
        {
            if (scope is not { IsEnded: true })
                action();
        }
        finally
        {
            SetCompleted(slot);
        }
    }

    private static int GetIndex(out ThreadTaskAwaiter handle)
    {
        var taken = false;
        int slot;
        try
        {
            _createLock.Enter(ref taken);
            slot = new Span<byte>(UsageList, MaxSize).IndexOf((byte)0);
            if (slot < 0)
                throw new InvalidOperationException("ThreadMgr: ThreadTaskAwaiter is full!");
            UsageList[slot] = 1;
        }
        finally
        {
            if (taken)
                _createLock.Exit(useMemoryBarrier: false);
        }

        int generation;
        lock (SlotLocks[slot % LockStripes])
        {
            generation = ++Generations[slot];
            Completed[slot] = false;
            Actions[slot] = null;
            Waiters[slot] = null;
        }

        handle = new ThreadTaskAwaiter(slot, generation);
        return slot;
    }

    private static void SetCompleted(int index)
    {
        if ((uint)index >= MaxSize || UsageList[index] == 0)
            return;
        Action? continuation;
        WorkScope? waiter;
        lock (SlotLocks[index % LockStripes])
        {
            continuation = Actions[index];
            waiter = Waiters[index];
            Actions[index] = null;
            Waiters[index] = null;
            Completed[index] = true;
            UsageList[index] = 0;
        }

        Run(continuation, waiter);
    }

    internal static void StoreContinuation(in ThreadTaskAwaiter handle, Action continuation)
    {
        var index = handle.Index;
        if ((uint)index < MaxSize)
        {
            lock (SlotLocks[index % LockStripes])
            {
                if (Generations[index] == handle.Generation && !Completed[index])
                {
                    Actions[index] = continuation;
                    Waiters[index] = WorkScope.Current;
                    return;
                }
            }
        }

        // The work is already done: resume now, exactly once.
        Run(continuation, WorkScope.Current);
    }

    private static void Update()
    {
        _curTime = EngineTime.Time;
        var n = Delayed.Count;
        for (var i = 0; i < n; i++)
        {
            if (!Delayed.TryDequeue(out var item))
                continue;
            // Waiting work of an ended scope is let through at once, to be dropped, so it holds nothing.
            if (item.Time > _curTime && item.Scope is not { IsEnded: true })
                Delayed.Enqueue(item);
            else
                CurActions.Add(item);
        }

        foreach (var item in CurActions)
        {
            // Queued work is this class's own wrapper: it drops an ended scope's action itself and still
            // frees the slot, so it is never dropped whole.
            if (item.MainThread)
                Dispatch(item);
            else
                ThreadPool.UnsafeQueueUserWorkItem(static i => RunOnWorker(i), item, preferLocal: false);
        }

        CurActions.Clear();
    }

    private static void RunOnWorker(DelayedQueueItem item)
    {
        using (WorkScope.RunOnWorker(item.Scope))
            Dispatch(item);
    }

    private static void Dispatch(DelayedQueueItem item)
    {
        using (WorkScope.Enter(item.Scope))
            Invoke(item.Action);
    }

    // Waiters of an ended scope are dropped; their slots are still freed.
    private static void Run(Action? action, WorkScope? scope)
    {
        if (action is null || scope is { IsEnded: true })
            return;
        using (WorkScope.Enter(scope))
            Invoke(action);
    }

    private static void Invoke(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private static Lock[] CreateLocks()
    {
        var locks = new Lock[LockStripes];
        for (var i = 0; i < locks.Length; i++)
            locks[i] = new Lock();
        return locks;
    }
}
