using System.Buffers.Binary;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Korvo.Engine;

namespace Korvo.Core;

/// <summary>
/// Life-cycle callbacks and tasks for hot-update objects that are not engine components. Every registration
/// is a record in one native pool; the lists hold record addresses and run in a fixed order each frame.
/// </summary>
public sealed unsafe partial class LifeCycleMgr : Behaviour
{
    public const int MaxSize = 30000;
    private const long PoolBytes = MaxSize * 48L;

    private static LifeCycleMgr? _instance;
    private static SpinLock _createLock = new(enableThreadOwnerTracking: false);
    private static readonly Func<bool> Always = static () => true;
    private static IgnoreCondFunc? _ignoreWithoutInInstancesFunc;
    private static IgnoreCondFunc? _ignoreWithInInstancesFunc;

    internal static LifeCycleItem* ItemList;
    internal static byte* UsageList;

    private readonly List<nint> _instances = new(100);
    private readonly List<Entry> _awakeItems = new(100);
    private readonly List<Entry> _startItems = new(100);
    private readonly List<Entry> _fixedUpdateItems = new(100);
    private readonly List<Entry> _updateItems = new(100);
    private readonly List<Entry> _lateUpdateItems = new(100);
    private readonly List<Entry> _onceTaskItems = new(100);
    private readonly List<Entry> _onDestroyTaskItems = new(100);
    private readonly HashSet<nint> _awakeObjs = [];
    private readonly HashSet<nint> _startObjs = [];
    private readonly IgnoreCondFunc _instancesContainsFunc;
    private readonly Action<LifeCycleItem> _forgetAwake;
    private readonly Action<LifeCycleItem> _forgetStart;
    private bool _onceTaskExecuting;
    private bool _isOwner;

    static LifeCycleMgr() => AllocatePool();

    public LifeCycleMgr()
    {
        _instancesContainsFunc = InstancesContains;
        _forgetAwake = item => _awakeObjs.Remove(item.InstancePtr);
        _forgetStart = item => _startObjs.Remove(item.InstancePtr);
    }

    public static LifeCycleMgr? Instance => _instance;

    public static void Initialize()
    {
        if (_instance is not null)
            return;
        AllocatePool();
        var host = new SceneObject(nameof(LifeCycleMgr));
        _instance = host.AddComponent<LifeCycleMgr>();
        host.KeepAcrossLoads();
    }

    protected override void Created()
    {
        if (_instance is not null && _instance != this)
        {
            Destroy();
            return;
        }

        _isOwner = true;
        _instance = this;
        _ignoreWithoutInInstancesFunc = IgnoreWithoutInInstances;
        _ignoreWithInInstancesFunc = IgnoreWithInInstances;
        GC.AddMemoryPressure(PoolBytes);
        GC.AddMemoryPressure(MaxSize);
    }

    protected override void Destroyed() => Release();

    /// <summary>Ends the running manager now: its destroy tasks run, every record goes, and <see cref="Initialize"/> may make a new one.</summary>
    internal static void Shutdown()
    {
        if (_instance is not { } running)
            return;
        running.Release();
        running.Owner.Destroy();
    }

    private void Release()
    {
        if (!_isOwner)
            return;
        _isOwner = false;
        ExecuteItems(_onDestroyTaskItems, true, null, null);

        // The pool goes away with the manager: release what the remaining records still pin.
        foreach (var list in new[] { _awakeItems, _startItems, _fixedUpdateItems, _updateItems, _lateUpdateItems, _onceTaskItems })
        {
            foreach (var entry in list)
                entry.Record->Dispose();
            list.Clear();
        }

        NativeHeap.Free(ItemList);
        NativeHeap.Free(UsageList);
        ItemList = null;
        UsageList = null;
        GC.RemoveMemoryPressure(PoolBytes);
        GC.RemoveMemoryPressure(MaxSize);
        if (_instance == this)
            _instance = null;
    }

    protected override void FixedStep() =>
        ExecuteItems(_fixedUpdateItems, false, ChooseIgnore(), null);

    protected override void Frame()
    {
        ExecuteOnceTask();
        ExecuteItems(_updateItems, false, ChooseIgnore(), null);
        _instances.Clear();
    }

    protected override void AfterFrame()
    {
        if (_awakeItems.Count > 0)
        {
            foreach (var entry in _awakeItems)
                _instances.Add(entry.Record->InstancePtr);
            ExecuteItems(_awakeItems, true, null, _forgetAwake);
        }

        if (_startItems.Count > 0)
        {
            if (_instances.Count == 0)
            {
                foreach (var entry in _startItems)
                    _instances.Add(entry.Record->InstancePtr);
                ExecuteItems(_startItems, true, null, _forgetStart);
            }
            else
            {
                foreach (var entry in _startItems)
                {
                    var key = entry.Record->InstancePtr;
                    if (!_instances.Contains(key))
                        _instances.Add(key);
                }

                ExecuteItems(_startItems, true, _instancesContainsFunc, _forgetStart);
            }
        }

        ExecuteItems(_lateUpdateItems, false, ChooseIgnore(), null);
    }

    /// <summary>Runs the pending one-shot tasks now; a call from inside a one-shot task returns at once.</summary>
    public void ExecuteOnceTask()
    {
        if (_onceTaskExecuting)
            return;
        _onceTaskExecuting = true;
        try
        {
            ExecuteItems(_onceTaskItems, true, null, null);
        }
        finally
        {
            _onceTaskExecuting = false;
        }
    }

    // With nothing pending and no instance just handled, every ignore test answers false: skip it.
    private IgnoreCondFunc? ChooseIgnore() =>
        _instances.Count > 0 ? _ignoreWithoutInInstancesFunc
        : _awakeObjs.Count > 0 || _startObjs.Count > 0 ? _ignoreWithInInstancesFunc
        : null;

    private static void AllocatePool()
    {
        if (ItemList != null)
            return;
        ItemList = (LifeCycleItem*)NativeHeap.Allocate((nuint)PoolBytes, 4);
        UsageList = (byte*)NativeHeap.Allocate(MaxSize, 4);
    }

    private static nint GetLifeCycleItem(ref nint addr, ref ulong gcAddr, Action action, Func<bool> cond)
    {
        var taken = false;
        try
        {
            _createLock.Enter(ref taken);
            return (nint)LifeCycleItem.Create(ref addr, ref gcAddr, action, cond);
        }
        finally
        {
            if (taken)
                _createLock.Exit(useMemoryBarrier: false);
        }
    }

    /// <summary>The task key of a GUID: the XOR of its four 32-bit little-endian words, sign-extended.</summary>
    internal static nint KeyOf(in Guid guid)
    {
        Span<byte> bytes = stackalloc byte[16];
        guid.TryWriteBytes(bytes);
        return BinaryPrimitives.ReadInt32LittleEndian(bytes)
            ^ BinaryPrimitives.ReadInt32LittleEndian(bytes[4..])
            ^ BinaryPrimitives.ReadInt32LittleEndian(bytes[8..])
            ^ BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]);
    }

    private static nint AddressOf<T>(T instance) => (nint)UnsafeMgr.Instance.GetPtr(instance);

    private bool InstancesContains(ref nint item) => _instances.Count > 0 && _instances.Contains(((LifeCycleItem*)item)->InstancePtr);

    private bool IgnoreWithInInstances(ref nint item)
    {
        if (_awakeObjs.Count == 0 && _startObjs.Count == 0)
            return false;
        var key = ((LifeCycleItem*)item)->InstancePtr;
        return _awakeObjs.Contains(key) || _startObjs.Contains(key);
    }

    private bool IgnoreWithoutInInstances(ref nint item) => InstancesContains(ref item) || IgnoreWithInInstances(ref item);

    private static void Drop(List<Entry> items, int index)
    {
        items[index].Record->Dispose();
        items.RemoveAt(index);
    }

    private static void ExecuteItems(List<Entry> items, bool removeAfterInvoke, IgnoreCondFunc? ignoreCondition, Action<LifeCycleItem>? iterate)
    {
        if (ItemList == null)
            return;
        var i = 0;
        nint running = 0;

        // One try for the whole walk rather than one per record, which would cost more than the calls: an
        // action that throws is logged and the walk resumes after it. Any other fault is not the walk's to hide.
        while (true)
        {
            try
            {
                Walk(items, removeAfterInvoke, ignoreCondition, iterate, ref i, ref running);
                return;
            }
            catch (Exception e) when (running != 0)
            {
                EngineLog.Exception(e is TargetInvocationException { InnerException: { } inner } ? inner : e);
                Ran(items, removeAfterInvoke, running, ref i);
                running = 0;
            }
        }
    }

    // Works on a copy of the position and hands it back before each action, so a throw resumes at the right record.
    private static void Walk(List<Entry> items, bool removeAfterInvoke, IgnoreCondFunc? ignoreCondition, Action<LifeCycleItem>? iterate,
        ref int position, ref nint running)
    {
        var i = position;
        while (i < items.Count)
        {
            var entry = items[i];
            var address = entry.Address;
            var item = entry.Record;
            if (entry.IsObject && item->InstanceObj is null)
            {
                Drop(items, i);
                continue;
            }

            // Most records run unconditionally: the shared condition needs no call.
            if (!ReferenceEquals(entry.Condition, Always) && !Holds(entry.Condition, out var failed))
            {
                if (failed)
                    Drop(items, i);
                else
                    i++;
                continue;
            }

            if (ignoreCondition is not null && ignoreCondition(ref address))
            {
                i++;
                continue;
            }

            position = i;
            running = address;
            using (WorkScope.Enter(entry.Scope))
                entry.Action?.Invoke();
            iterate?.Invoke(*item);
            running = 0;
            Ran(items, removeAfterInvoke, address, ref i);
        }
    }

    // A condition that throws drops its record.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool Holds(Func<bool>? condition, out bool failed)
    {
        try
        {
            failed = false;
            return (condition ?? throw new InvalidOperationException("missing condition"))();
        }
        catch
        {
            failed = true;
            return false;
        }
    }

    // Past a record that ran, or threw: a one-shot record goes either way.
    private static void Ran(List<Entry> items, bool removeAfterInvoke, nint address, ref int i)
    {
        if (!removeAfterInvoke)
        {
            i++;
            return;
        }

        // The action may have removed or appended records; find this one again before removing it.
        var at = i < items.Count && items[i].Address == address ? i : IndexOf(items, address);
        if (at >= 0)
        {
            Drop(items, at);
            if (at < i)
                i--;
        }
    }

    private static int IndexOf(List<Entry> items, nint address)
    {
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].Address == address)
                return i;
        }

        return -1;
    }

    /// <summary>
    /// A list's hold on a record: its address, with what a walk reads of it at hand (the action, the
    /// condition, whether it has an instance, the scope that registered it and whose work its action is), so
    /// a walk of plain tasks never reads the pool or the handles. The record still owns the pins.
    /// </summary>
    private readonly record struct Entry(nint Address, Action? Action, Func<bool>? Condition, bool IsObject)
    {
        public WorkScope? Scope { get; } = WorkScope.Current;

        public LifeCycleItem* Record => (LifeCycleItem*)Address;
    }
}
