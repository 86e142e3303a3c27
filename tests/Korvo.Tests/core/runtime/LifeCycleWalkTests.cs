/*
 * Pins down when LifeCycleMgr runs a record and when it skips or drops it. Each scenario registers
 * records before the first step, runs a few frames and compares the journal, whose entries read
 * "frame:tag", as one string. Order of registration matters in several scenarios, because a record
 * acts on the host or instance of one walked before it.
 */
using System.Reflection;
using Korvo.Core;
using Korvo.Engine;

namespace Korvo.Tests.Runtime;

public class LifeCycleWalkTests : RuntimeTest
{
    /// <summary>Each case registers in frame 0 (before the first step) and lists what ran in frames 1 to 4.</summary>
    public static TheoryData<string, string> Walks => new()
    {
        { "awake+start+update+late+fixed", "1:awake 2:start 3:late 4:fixed 4:update 4:late" },
        { "start+update+late", "1:start 2:late 3:update 3:late 4:update 4:late" },
        { "update task never skipped", "1:task 2:task 3:task 4:task" },
        { "condition false keeps the record", "" },
        { "condition that throws drops it silently", "" },
        { "inactive host skips, then runs when active", "3:update 4:update" },
        { "destroyed host drops the record", "1:update" },
        { "destroyed instance drops the record", "1:update" },
        { "one-shot waits for its condition then runs once", "3:once" },
        { "one-shot adding a one-shot runs both in one pass", "1:once 1:nested" },
        { "awake that throws keeps its instance skipped", "" },
    };

    /// <summary>
    /// An instance is held back while it wakes and starts. With awake in frame 1 and start in frame
    /// 2, late update joins in frame 3 and fixed and regular update in frame 4. Without an awake
    /// record each of these comes one frame earlier.
    /// </summary>
    [Theory]
    [MemberData(nameof(Walks))]
    public void The_walk_runs_records_in_order_with_its_skipping_rules(string scenario, string expected)
    {
        var hot = new HotObject(Journal);
        var host = new SceneObject("host");
        var counter = 0;
        switch (scenario)
        {
            case "awake+start+update+late+fixed":
                Mgr.AddAwakeItem(hot, Method("Awake"));
                Mgr.AddStartItem(hot, Method("Start"));
                Mgr.AddUpdateItem(hot, Method("Update"), host);
                Mgr.AddLateUpdateItem(hot, Method("Late"), host);
                Mgr.AddFixedUpdateItem(hot, Method("Fixed"), host);
                break;
            case "start+update+late":
                Mgr.AddStartItem(hot, Method("Start"));
                Mgr.AddUpdateItem(hot, Method("Update"), host);
                Mgr.AddLateUpdateItem(hot, Method("Late"), host);
                break;
            // The task belongs to no instance, so the awake record beside it does not delay it: it
            // runs from frame 1.
            case "update task never skipped":
                Mgr.AddAwakeItem(hot, Method("Awake"));
                Journal.Clear();
                Mgr.AddUpdateTask(Note("task"));
                // Keeps the awake call out of the journal, which should list only the task.
                hot.Silent = true;
                break;
            case "condition false keeps the record":
                Mgr.AddUpdateItem(hot, Method("Update"), host, () => false);
                break;
            case "condition that throws drops it silently":
                Mgr.AddUpdateItem(hot, Method("Update"), host, () => throw new InvalidOperationException());
                break;
            // The item is walked before the task that switches the host on. In frame 2 it still
            // finds the host inactive, so its first run is in frame 3.
            case "inactive host skips, then runs when active":
                host.SetActive(false);
                Mgr.AddUpdateItem(hot, Method("Update"), host);
                Mgr.AddUpdateTask(() => host.SetActive(EngineTime.FrameCount >= 2));
                break;
            // The item runs once in frame 1, then the task behind it destroys the host, and no
            // later frame runs the item.
            case "destroyed host drops the record":
                Mgr.AddUpdateItem(hot, Method("Update"), host);
                Mgr.AddUpdateTask(() => host.Destroy());
                break;
            // Same order as for the host, but here the component itself is destroyed while its
            // host stays.
            case "destroyed instance drops the record":
                var component = host.AddComponent<HotComponent>();
                component.Journal = Journal;
                Mgr.AddUpdateItem(component, typeof(HotComponent).GetMethod(nameof(HotComponent.Update)), host);
                Mgr.AddUpdateTask(() => component.Destroy());
                break;
            // The counter goes up each time the condition is asked. Running in frame 3 therefore
            // also shows that it is asked once per frame.
            case "one-shot waits for its condition then runs once":
                Mgr.AddTask(Note("once"), () => ++counter >= 3);
                break;
            // The running task starts a nested pass itself. That pass must run the new task and
            // must not run the outer one again.
            case "one-shot adding a one-shot runs both in one pass":
                Mgr.AddTask(() =>
                {
                    Note("once")();
                    Mgr.AddTask(Note("nested"));
                    Mgr.ExecuteOnceTask();
                });
                break;
            // The instance never gets past its awake, so neither its update nor its fixed update
            // runs in the four frames.
            case "awake that throws keeps its instance skipped":
                Mgr.AddAwakeItem(hot, Method("Throw"));
                Mgr.AddUpdateItem(hot, Method("Update"), host);
                Mgr.AddFixedUpdateItem(hot, Method("Fixed"), host);
                break;
        }

        for (var frame = 0; frame < 4; frame++)
            Host.Step(0.02f);

        Assert.Equal(expected, string.Join(' ', Journal));
        // Only an action that throws is logged (as an exception); a condition that throws drops its record unheard.
        if (scenario == "condition that throws drops it silently")
            Assert.Empty(Log.Lines);
        else
            Assert.DoesNotContain(Log.Lines, l => l.Type != Engine.LogType.Exception);
    }

    /// <summary>A per-frame task that throws stays and throws again; a one-shot that throws is gone like one that ran.</summary>
    [Theory]
    [InlineData(false, "1:next 2:next", 2)]
    [InlineData(true, "1:next", 1)]
    public void Errors_of_actions_go_to_the_exception_log_and_the_walk_goes_on(bool oneShot, string expected, int faults)
    {
        // The fault is registered ahead of "next", so each "next" in the journal shows that the
        // walk went on past the exception.
        Action fault = () => throw new InvalidOperationException("hot fault");
        if (oneShot)
        {
            Mgr.AddTask(fault);
            Mgr.AddTask(Note("next"));
        }
        else
        {
            Mgr.AddUpdateTask(fault);
            Mgr.AddUpdateTask(Note("next"));
        }

        Host.Step();
        Host.Step();
        Assert.Equal(expected, string.Join(' ', Journal));
        // Over two steps the per-frame task faults twice and the one-shot once.
        Assert.Equal(faults, Log.OfType(Engine.LogType.Exception).Count(t => t.Contains("hot fault")));
    }

    /// <summary>
    /// Looks up public instance methods by name; a name that does not exist would pass null on to
    /// the manager.
    /// </summary>
    private static MethodInfo Method(string tag) => typeof(HotObject).GetMethod(tag)!;

    /// <summary>
    /// A plain object whose methods the manager calls by reflection. Entries carry the frame number
    /// at the time of the call.
    /// </summary>
    private sealed class HotObject(List<string> journal)
    {
        public bool Silent { get; set; }

        public void Awake() => Add("awake");

        public void Start() => Add("start");

        public void Update() => Add("update");

        public void Late() => Add("late");

        public void Fixed() => Add("fixed");

        public void Throw() => throw new InvalidOperationException("awake fault");

        private void Add(string tag)
        {
            if (!Silent)
                journal.Add($"{EngineTime.FrameCount}:{tag}");
        }
    }

    /// <summary>
    /// An engine component, so that a test can destroy the instance itself. The journal starts as
    /// an empty list of its own and must be replaced by the test's list before updates can show up
    /// there.
    /// </summary>
    public sealed class HotComponent : Behaviour
    {
        public List<string> Journal { get; set; } = [];

        public void Update() => Journal.Add($"{EngineTime.FrameCount}:update");
    }
}
