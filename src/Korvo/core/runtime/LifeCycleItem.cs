using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Korvo.Engine;

namespace Korvo.Core;

/// <summary>Skips a record in a walk when it returns true.</summary>
public delegate bool IgnoreCondFunc(ref nint item);

/// <summary>One registration of the life-cycle manager, stored in its native record pool.</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct LifeCycleItem
{
    public nint InstancePtr;
    public void* _actionPtr;
    public void* _condPtr;
    public ulong _instanceGCHandleAddress;
    public ulong _actionGCHandleAddress;
    public ulong _condGCHandleAddress;

    public readonly bool IsObject => _instanceGCHandleAddress != 0;

    /// <summary>The registered instance; null when there is none, or when it is a destroyed engine object.</summary>
    public readonly object? InstanceObj
    {
        get
        {
            if (!IsObject)
                return null;
            var obj = UnsafeMgr.Read((void*)InstancePtr);
            return obj is Behaviour { IsDestroyed: true } or SceneObject { IsDestroyed: true } ? null : obj;
        }
    }

    // Only Create writes these cells, always with these types, so the unchecked casts are sound.
    public readonly Action? Action => Unsafe.As<Action?>(UnsafeMgr.Read(_actionPtr));

    public readonly Func<bool>? ExecuteCondition => Unsafe.As<Func<bool>?>(UnsafeMgr.Read(_condPtr));

    /// <summary>Claims the lowest free slot of the pool and fills it; the caller holds the claim lock.</summary>
    public static LifeCycleItem* Create(ref nint instancePtr, ref ulong gcAddr, Action action, Func<bool> cond)
    {
        var pool = LifeCycleMgr.ItemList;
        var usage = LifeCycleMgr.UsageList;
        if (pool == null)
            throw new ObjectDisposedException(nameof(LifeCycleMgr), "LifeCycleMgr: the manager was destroyed and its record pool freed.");
        var slot = new Span<byte>(usage, LifeCycleMgr.MaxSize).IndexOf((byte)0);
        if (slot < 0)
            throw new InvalidOperationException("LifeCycleMgr: LifeCycleItem is full!");
        usage[slot] = 1;

        var item = pool + slot;
        item->InstancePtr = instancePtr;
        item->_instanceGCHandleAddress = gcAddr;
        item->_actionPtr = Pin(action, out item->_actionGCHandleAddress);
        item->_condPtr = Pin(cond, out item->_condGCHandleAddress);
        return item;
    }

    /// <summary>Releases the record's pins and frees its slot.</summary>
    public void Dispose()
    {
        Release(ref _instanceGCHandleAddress);
        Release(ref _actionGCHandleAddress);
        Release(ref _condGCHandleAddress);
        var pool = LifeCycleMgr.ItemList;
        if (pool == null)
            return;
        fixed (LifeCycleItem* self = &this)
        {
            var slot = self - pool;
            if (slot >= 0 && slot < LifeCycleMgr.MaxSize)
                LifeCycleMgr.UsageList[slot] = 0;
        }
    }

    /// <summary>Keeps <paramref name="target"/> alive and returns its address.</summary>
    internal static void* Pin(object target, out ulong handleAddress)
    {
        handleAddress = (ulong)GCHandle.ToIntPtr(GCHandle.Alloc(target));
        return UnsafeMgr.Instance.GetPtr(target);
    }

    internal static void Release(ref ulong handleAddress)
    {
        if (handleAddress == 0)
            return;
        GCHandle.FromIntPtr((nint)handleAddress).Free();
        handleAddress = 0;
    }
}
