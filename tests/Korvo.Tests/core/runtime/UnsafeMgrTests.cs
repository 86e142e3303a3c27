/*
 * Checks that UnsafeMgr turns an object into an address and back, also after a garbage collection,
 * and how it answers null, wrong types and an arbitrary address.
 */
using Korvo.Core;

namespace Korvo.Tests.Runtime;

public unsafe class UnsafeMgrTests
{
    [Fact]
    public void An_address_leads_back_to_the_same_object_and_stays_the_same()
    {
        var obj = new object();
        var ptr = UnsafeMgr.Instance.GetPtr(obj);
        GC.Collect();
        Assert.Same(obj, UnsafeMgr.Instance.FromPtr<object>(ptr));
        Assert.True(ptr == UnsafeMgr.Instance.GetPtr(obj));
    }

    [Fact]
    public void Null_boxes_wrong_types_and_foreign_addresses()
    {
        Assert.Null(UnsafeMgr.Instance.FromPtr<object>(null));
        // Each call boxes 5 into a new object, so the addresses differ.
        Assert.True(UnsafeMgr.Instance.GetPtr(5) != UnsafeMgr.Instance.GetPtr(5));
        var ptr = UnsafeMgr.Instance.GetPtr("text");
        Assert.Throws<InvalidCastException>(() => UnsafeMgr.Instance.FromPtr<List<int>>(ptr));
        Assert.Throws<ArgumentException>(() => UnsafeMgr.Instance.FromPtr<object>((void*)0x1234));
    }
}
