/*
 * Tests how LifeCycleMgr stores and releases its records: a fixed number of slots in native
 * memory, each marked used or free. The tests fill the pool, remove records by guid or by object,
 * and end the manager, then read the result from the journal, the log or the usage list.
 * Destroying the manager's owner takes effect in the next Host.Step, which is why the two come
 * together.
 */
using Korvo.Core;
using Korvo.Engine;

namespace Korvo.Tests.Runtime;

public unsafe class LifeCyclePoolTests : RuntimeTest
{
    /// <summary>
    /// Fills all MaxSize slots, checks that each kind of add throws, then frees one slot in the
    /// middle and sees the next add take it.
    /// </summary>
    [Fact]
    public void A_full_pool_refuses_every_kind_of_add_and_reuses_the_lowest_free_slot()
    {
        var guids = new List<Guid>();
        // The condition is always false, so these tasks never run and never give up their slots.
        for (var i = 0; i < LifeCycleMgr.MaxSize; i++)
            guids.Add(Mgr.AddTask(() => { }, () => false));

        var hot = new object();
        // Two of these pass a null method; the full pool must be reported all the same.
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

        // Slots are handed out in order from 0, so the guid at index 1234 frees slot 1234.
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

    /// <summary>
    /// A guid only works with the removal that fits its kind of task: RemoveTask leaves the update
    /// and destroy tasks alone, while RemoveUpdateItem takes the update task by the same guid. The
    /// one-shot is removed after frame 1, before its condition could hold in frame 2.
    /// </summary>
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

    /// <summary>
    /// Two instances each hold an update (twice for the first), late, fixed, one-shot and destroy record; one removal
    /// runs before the first frame. Lists what never ran, through the frames and the manager's end.
    /// </summary>
    public static TheoryData<string, string> ObjectRemovals => new()
    {
        { "update", "a:update" },
        { "late", "a:late" },
        { "fixed", "a:fixed" },
        { "task", "a:once" },
        { "update of an unregistered object", "" },
        { "task of an unregistered object", "" },
    };

    /// <summary>
    /// Runs everything, ends the manager and lists the names that are missing from the set.
    /// </summary>
    [Theory]
    [MemberData(nameof(ObjectRemovals))]
    public void An_object_removal_takes_every_record_of_that_object_from_its_own_list_only(string removal, string neverRan)
    {
        var ran = new HashSet<string>();
        var host = new SceneObject("host");
        var a = new Tagged("a", ran);
        var b = new Tagged("b", ran);
        // The first object is registered twice on purpose. If the removal took only one record,
        // the other would still note "a:update" and the row would fail.
        foreach (var hot in new[] { a, a, b })
            Mgr.AddUpdateItem(hot, Tagged.Method(nameof(Tagged.Update)), host);
        foreach (var hot in new[] { a, b })
        {
            Mgr.AddLateUpdateItem(hot, Tagged.Method(nameof(Tagged.Late)), host);
            Mgr.AddFixedUpdateItem(hot, Tagged.Method(nameof(Tagged.Fixed)), host);
            Mgr.AddTask(hot, hot.Note("once"));
            Mgr.AddOnDestroyTask(hot, hot.Note("destroy"));
        }

        var stranger = new Tagged("c", ran);
        switch (removal)
        {
            case "update": Mgr.RemoveUpdateItem(a); break;
            case "late": Mgr.RemoveLateUpdateItem(a); break;
            case "fixed": Mgr.RemoveFixedUpdateItem(a); break;
            case "task": Mgr.RemoveTask(a); break;
            case "update of an unregistered object": Mgr.RemoveUpdateItem(stranger); break;
            case "task of an unregistered object": Mgr.RemoveTask(stranger); break;
        }

        // Steps of FixedDelta let the fixed updates run as well within the three frames.
        Host.RunFrames(3, World.FixedDelta);
        Mgr.Owner.Destroy();
        Host.Step();

        // Builds the ten names with a before b for each tag, so the missing ones join in a fixed
        // order.
        var all = new[] { "update", "late", "fixed", "once", "destroy" }.SelectMany(t => new[] { "a:" + t, "b:" + t });
        Assert.Equal(neverRan, string.Join(' ', all.Where(t => !ran.Contains(t))));
        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// Registers seven destroy tasks and expects three to run. A false condition, a throwing
    /// condition and a destroyed instance each skip their task; the throwing action is logged and
    /// the walk goes on to the last one.
    /// </summary>
    [Fact]
    public void Destroy_tasks_run_once_when_the_manager_ends_in_order_and_only_where_their_condition_holds()
    {
        var ran = new List<string>();
        var hot = new Tagged("hot", ran);
        var gone = new SceneObject("gone").AddComponent<LifeCycleWalkTests.HotComponent>();
        Mgr.AddOnDestroyTask(() => ran.Add("first"));
        Mgr.AddOnDestroyTask(() => ran.Add("condition false"), () => false);
        Mgr.AddOnDestroyTask(hot, hot.Note("instance"));
        Mgr.AddOnDestroyTask(hot, () => ran.Add("condition throws"), () => throw new InvalidOperationException("cond fault"));
        Mgr.AddOnDestroyTask(() => throw new InvalidOperationException("destroy fault"));
        Mgr.AddOnDestroyTask(gone, () => ran.Add("destroyed instance"));
        Mgr.AddOnDestroyTask(() => ran.Add("last"), () => true);
        gone.Destroy();

        // Destroy tasks wait for the manager's end, so ordinary frames run none of them.
        Host.RunFrames(3);
        Assert.Empty(ran);

        Mgr.Owner.Destroy();
        Host.Step();
        Assert.Equal(["first", "hot:instance", "last"], ran);
        // The single line belongs to the action that threw; the condition's "cond fault" is not
        // logged.
        var line = Assert.Single(Log.Lines);
        Assert.Equal(LogType.Exception, line.Type);
        Assert.Contains("destroy fault", line.Text);

        // A manager made afterwards starts with none of them.
        LifeCycleMgr.Initialize();
        LifeCycleMgr.Instance!.Owner.Destroy();
        Host.Step();
        Assert.Equal(3, ran.Count);
    }

    /// <summary>
    /// The bytes form the little-endian words 1, 2, 4 and 0x80000000, whose xor is 0x80000007. The
    /// top bit is set, so the widened key is negative on a 64-bit process. Guid's own hash code
    /// gives the same 32 bits.
    /// </summary>
    [Fact]
    public void Task_keys_are_the_xor_of_the_guid_words_sign_extended()
    {
        var guid = new Guid(new byte[] { 1, 0, 0, 0, 2, 0, 0, 0, 4, 0, 0, 0, 0, 0, 0, 0x80 });
        Assert.Equal((nint)unchecked((int)0x80000007), LifeCycleMgr.KeyOf(guid));
        Assert.Equal(guid.GetHashCode(), (int)LifeCycleMgr.KeyOf(guid));
    }

    /// <summary>
    /// After its end the manager refuses an add with ObjectDisposedException, while removals and
    /// ExecuteOnceTask return without doing anything. A new Initialize gives a working manager with
    /// a pool of its own.
    /// </summary>
    [Fact]
    public void After_the_manager_is_destroyed_its_pool_is_freed_and_nothing_touches_it()
    {
        // Held in a local so that the later calls reach the destroyed manager and not its
        // successor.
        var mgr = Mgr;
        var blocks = Engine.NativeHeap.LiveBlocks;
        mgr.Owner.Destroy();
        Host.Step();

        Assert.Null(LifeCycleMgr.Instance);
        // The manager's end gives back exactly two native blocks.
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

    /// <summary>
    /// The surplus component must not free or replace the state of the first manager, which the
    /// task added afterwards proves by running.
    /// </summary>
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

    /// <summary>A hot-update object that notes "name:tag" into a shared collection.</summary>
    private sealed class Tagged(string name, ICollection<string> ran)
    {
        /// <summary>
        /// GetMethod without flags finds public methods only, so the methods named here have to
        /// stay public.
        /// </summary>
        public static System.Reflection.MethodInfo Method(string tag) => typeof(Tagged).GetMethod(tag)!;

        /// <summary>
        /// Returns the action and notes nothing yet; the name is added when the action runs.
        /// </summary>
        public Action Note(string tag) => () => ran.Add($"{name}:{tag}");

        public void Update() => Note("update")();

        public void Late() => Note("late")();

        public void Fixed() => Note("fixed")();
    }

    /// <summary>
    /// The usage list holds one byte per slot, 0 meaning free. Gives the lowest free index, or -1
    /// when the pool is full.
    /// </summary>
    private static int FirstFreeSlot() => new Span<byte>(LifeCycleMgr.UsageList, LifeCycleMgr.MaxSize).IndexOf((byte)0);
}
