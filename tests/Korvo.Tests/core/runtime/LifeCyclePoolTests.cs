using Korvo.Core;
using Korvo.Engine;

namespace Korvo.Tests.Runtime;

public unsafe class LifeCyclePoolTests : RuntimeTest
{
    [Fact]
    public void A_full_pool_refuses_every_kind_of_add_and_reuses_the_lowest_free_slot()
    {
        var guids = new List<Guid>();
        for (var i = 0; i < LifeCycleMgr.MaxSize; i++)
            guids.Add(Mgr.AddTask(() => { }, () => false));

        var hot = new object();
        var errors = new Action[]
        {
            () => Mgr.AddUpdateTask(() => { }),
            () => Mgr.AddOnDestroyTask(() => { }),
            () => Mgr.AddTask(hot, () => { }),
            () => Mgr.AddAwakeItem(hot, null),
            () => Mgr.AddUpdateItem(hot, null, Host.World.Roots[0]),
        };
        foreach (var add in errors)
            Assert.Equal("LifeCycleMgr: LifeCycleItem is full!", Assert.Throws<InvalidOperationException>(add).Message);

        var slot = 1234;
        var removed = guids[slot];
        Mgr.RemoveTask(ref removed);
        Assert.Equal(slot, FirstFreeSlot());
        Mgr.AddUpdateTask(() => { });
        Assert.Equal(-1, FirstFreeSlot());

        // The failed adds above registered nothing and left no pin behind.
        Host.Step();
        Assert.DoesNotContain(Log.Lines, l => l.Type is LogType.Exception);
    }

    [Fact]
    public void Task_keys_decide_which_removal_reaches_a_task()
    {
        var once = Mgr.AddTask(Note("once"), () => EngineTime.FrameCount >= 2);
        var update = Mgr.AddUpdateTask(Note("update"));
        var onDestroy = Mgr.AddOnDestroyTask(Note("destroy"));

        Mgr.RemoveTask(ref update);
        Mgr.RemoveTask(ref onDestroy);
        Host.Step();
        Assert.Equal(["1:update"], Journal);

        Mgr.RemoveUpdateItem(update);
        Mgr.RemoveTask(ref once);
        Host.RunFrames(2);
        Assert.Equal(["1:update"], Journal);

        Host.World.Dispose();
        Assert.Equal(["1:update", "3:destroy"], Journal);
    }

    [Fact]
    public void Task_keys_are_the_xor_of_the_guid_words_sign_extended()
    {
        var guid = new Guid(new byte[] { 1, 0, 0, 0, 2, 0, 0, 0, 4, 0, 0, 0, 0, 0, 0, 0x80 });
        Assert.Equal((nint)unchecked((int)0x80000007), LifeCycleMgr.KeyOf(guid));
        Assert.Equal(guid.GetHashCode(), (int)LifeCycleMgr.KeyOf(guid));
    }

    [Fact]
    public void After_the_manager_is_destroyed_its_pool_is_freed_and_nothing_touches_it()
    {
        var mgr = Mgr;
        var blocks = Engine.NativeHeap.LiveBlocks;
        mgr.Owner.Destroy();
        Host.Step();

        Assert.Null(LifeCycleMgr.Instance);
        Assert.Equal(blocks - 2, Engine.NativeHeap.LiveBlocks);
        var error = Assert.Throws<ObjectDisposedException>(() => mgr.AddUpdateTask(() => { }));
        Assert.Contains("record pool freed", error.Message);
        var guid = Guid.NewGuid();
        mgr.RemoveTask(ref guid);
        mgr.RemoveUpdateItem(new object());
        mgr.ExecuteOnceTask();

        LifeCycleMgr.Initialize();
        Assert.NotSame(mgr, LifeCycleMgr.Instance);
        LifeCycleMgr.Instance!.AddUpdateTask(Note("again"));
        Host.Step();
        Assert.Single(Journal);
    }

    [Fact]
    public void A_second_manager_component_destroys_itself_and_leaves_the_first_alone()
    {
        var extra = new SceneObject("extra").AddComponent<LifeCycleMgr>();
        Host.Step();
        Assert.True(extra.IsDestroyed);
        Assert.Same(Mgr, LifeCycleMgr.Instance);
        Mgr.AddUpdateTask(Note("still"));
        Host.Step();
        Assert.Single(Journal);
    }

    private static int FirstFreeSlot() => new Span<byte>(LifeCycleMgr.UsageList, LifeCycleMgr.MaxSize).IndexOf((byte)0);
}
