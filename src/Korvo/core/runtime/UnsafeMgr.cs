using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Korvo.Core;

/// <summary>
/// Converts between an object and an address that leads back to it. The runtime moves objects, so the
/// address is that of a weak handle kept for the object's lifetime: stable, and never a dangling pointer.
/// </summary>
public sealed unsafe class UnsafeMgr
{
    public static readonly UnsafeMgr Instance = new();

    private readonly ConditionalWeakTable<object, Slot> _slots = [];
    private readonly ConcurrentDictionary<nint, byte> _live = new();

    private UnsafeMgr()
    {
    }

    /// <summary>The address of <paramref name="obj"/>; a value type is boxed first, so each call gives a fresh box.</summary>
    public void* GetPtr<T>(T obj)
    {
        if (obj is null)
            return null;
        object target = obj;
        return (void*)_slots.GetValue(target, o => new Slot(o, _live)).Address;
    }

    /// <summary>The object at <paramref name="ptr"/>; null for a null address. An address this class never gave is an error.</summary>
    public T? FromPtr<T>(void* ptr)
    {
        if (ptr == null)
            return default;
        if (!_live.ContainsKey((nint)ptr))
            throw new ArgumentException($"0x{(nint)ptr:x} is not the address of a live object.", nameof(ptr));
        return (T?)Read(ptr);
    }

    /// <summary>Reads back an address known to come from <see cref="GetPtr{T}"/>, without the check.</summary>
    internal static object? Read(void* ptr) => ptr == null ? null : GCHandle.FromIntPtr((nint)ptr).Target;

    private sealed class Slot
    {
        private readonly ConcurrentDictionary<nint, byte> _live;
        private GCHandle _handle;

        public Slot(object target, ConcurrentDictionary<nint, byte> live)
        {
            _live = live;
            _handle = GCHandle.Alloc(target, GCHandleType.Weak);
            Address = GCHandle.ToIntPtr(_handle);
            live[Address] = 0;
        }

        public nint Address { get; }

        ~Slot()
        {
            _live.TryRemove(Address, out _);
            _handle.Free();
        }
    }
}
