/*
 * Turns callbacks and delegates into records in the native pool and files them in the lists that
 * the frame passes walk. Work tied to an object goes through AddInstanceItem, which keys the
 * record by the instance's address; work without one goes through AddKeyedTask, which hands out a
 * GUID and keys the record by a number folded from it. The remove methods compute the key again
 * and pass it to RemoveAll, so records sharing a key in that list go together. Actions and
 * conditions built here run later, inside ExecuteItems, not at registration.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Korvo.Engine;

namespace Korvo.Core;

public sealed unsafe partial class LifeCycleMgr
{
    public void AddAwakeItem<T>(T instance, MethodInfo? method)
        where T : class
    {
        var key = AddInstanceItem(_awakeItems, instance, Invoker(instance, method), Always);
        // While the key is in this set, IgnoreWithInInstances holds back the object's update,
        // late-update and fixed-update records. The awake pass takes it out after the callback
        // returns.
        _awakeObjs.Add(key);
    }

    public void AddStartItem<T>(T instance, MethodInfo? method)
        where T : class
    {
        var key = AddInstanceItem(_startItems, instance, Invoker(instance, method), Always);
        // Start holds updates back in the same way. If AfterFrame has just run awake callbacks,
        // start records are skipped in that pass and wait for a later one.
        _startObjs.Add(key);
    }

    public void AddUpdateItem<T>(T instance, MethodInfo? method, SceneObject? parent, Func<bool>? cond = null)
        where T : class => AddInstanceItem(_updateItems, instance, Invoker(instance, method), HostCondition(parent, cond));

    public void AddLateUpdateItem<T>(T instance, MethodInfo? method, SceneObject? parent, Func<bool>? cond = null)
        where T : class => AddInstanceItem(_lateUpdateItems, instance, Invoker(instance, method), HostCondition(parent, cond));

    public void AddFixedUpdateItem<T>(T instance, MethodInfo? method, SceneObject? parent, Func<bool>? cond = null)
        where T : class => AddInstanceItem(_fixedUpdateItems, instance, Invoker(instance, method), HostCondition(parent, cond));

    public Guid AddUpdateTask(Action action) => AddUpdateTask(action, Always);

    /// <summary>
    /// The record stays until it is removed or its condition throws. RemoveUpdateItem finds it
    /// through Guid.GetHashCode, which must give the same number as KeyOf.
    /// </summary>
    public Guid AddUpdateTask(Action action, Func<bool> condition) => AddKeyedTask(_updateItems, action, condition);

    public Guid AddTask(Action action) => AddTask(action, Always);

    /// <summary>
    /// The record goes after one run; a false condition keeps it for the next pass. A task added
    /// from inside a one-shot task is appended to the list being walked, so that same walk reaches
    /// it.
    /// </summary>
    public Guid AddTask(Action action, Func<bool> condition) => AddKeyedTask(_onceTaskItems, action, condition);

    public void AddTask<T>(T instance, Action action)
        where T : class => AddTask(instance, action, Always);

    public void AddTask<T>(T instance, Action action, Func<bool> condition)
        where T : class => AddInstanceItem(_onceTaskItems, instance, action, condition);

    public Guid AddOnDestroyTask(Action action) => AddOnDestroyTask(action, Always);

    /// <summary>
    /// Release walks this list a single time, so a task whose condition is false at that moment
    /// does not run.
    /// </summary>
    public Guid AddOnDestroyTask(Action action, Func<bool> condition) => AddKeyedTask(_onDestroyTaskItems, action, condition);

    public void AddOnDestroyTask<T>(T instance, Action action)
        where T : class => AddOnDestroyTask(instance, action, Always);

    public void AddOnDestroyTask<T>(T instance, Action action, Func<bool> condition)
        where T : class => AddInstanceItem(_onDestroyTaskItems, instance, action, condition);

    /// <summary>Removes update records of an instance, or the update task of a GUID.</summary>
    public void RemoveUpdateItem<T>(T instance) =>
        RemoveAll(_updateItems, typeof(T).IsValueType ? (nint)instance!.GetHashCode() : AddressOf(instance));

    public void RemoveLateUpdateItem<T>(T instance) => RemoveAll(_lateUpdateItems, AddressOf(instance));

    public void RemoveFixedUpdateItem<T>(T instance) => RemoveAll(_fixedUpdateItems, AddressOf(instance));

    public void RemoveTask(ref Guid guid) => RemoveAll(_onceTaskItems, KeyOf(guid));

    public void RemoveTask<T>(T instance) => RemoveAll(_onceTaskItems, AddressOf(instance));

    /// <summary>
    /// A null method still yields a record, with an action that does nothing. Otherwise the method
    /// must take no parameters, and what it throws arrives wrapped in TargetInvocationException,
    /// which ExecuteItems unwraps for the log.
    /// </summary>
    private static Action Invoker<T>(T instance, MethodInfo? method)
        where T : class => method is null ? static () => { } : () => method.Invoke(instance, []);

    /// <summary>True while the host is active; a missing or destroyed host throws, which drops the record.</summary>
    private static Func<bool> HostCondition(SceneObject? parent, Func<bool>? cond) => () =>
    {
        // Holds catches this and the walk drops the record; returning false would keep it in the
        // list and test it on every pass.
        if (parent is null || parent.IsDestroyed)
            throw new ObjectDisposedException("parent", "The host object of this record is gone.");
        // An inactive host only skips the record for this pass, and cond is not called then.
        return parent.ActiveInHierarchy && (cond is null || cond());
    };

    private nint AddInstanceItem<T>(List<Entry> list, T instance, Action action, Func<bool> condition)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        // The handle keeps the instance alive for the record. Until the record exists this method
        // owns the handle, so a failed creation, such as one that throws, must free it here.
        var pin = GCHandle.Alloc(instance);
        var key = AddressOf(instance);
        var gcAddr = (ulong)GCHandle.ToIntPtr(pin);
        nint item;
        try
        {
            item = GetLifeCycleItem(ref key, ref gcAddr, action, condition);
        }
        catch
        {
            pin.Free();
            throw;
        }

        list.Add(new Entry(item, action, condition, IsObject: true));
        return key;
    }

    private Guid AddKeyedTask(List<Entry> list, Action action, Func<bool> condition)
    {
        Guid guid;
        nint key;
        // KeyOf folds 128 bits into 32, so different GUIDs can share a key: words 1, 2, 4, 8 and
        // words 15, 0, 0, 0 both give 15. Drawing again until the key is new to this list keeps a
        // later removal from hitting another record.
        do
        {
            guid = Guid.NewGuid();
            key = KeyOf(guid);
        }
        while (ContainsKey(list, key));

        ulong noInstance = 0;
        list.Add(new Entry(GetLifeCycleItem(ref key, ref noInstance, action, condition), action, condition, IsObject: false));
        return guid;
    }

    private static bool ContainsKey(List<Entry> list, nint key)
    {
        foreach (var entry in list)
        {
            if (entry.Record->InstancePtr == key)
                return true;
        }

        return false;
    }

    private static void RemoveAll(List<Entry> list, nint key)
    {
        // Once the pool is freed, the addresses in the entries no longer point at records and must
        // not be read.
        if (ItemList == null)
            return;
        // Backwards, because Drop shifts the entries above i down: removing index 2 leaves 1 and 0
        // in place.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Record->InstancePtr == key)
                Drop(list, i);
        }
    }
}
