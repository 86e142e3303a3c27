using System.Collections;
using System.Globalization;
using System.Runtime.Loader;
using Korvo.Core;
using Korvo.Engine;
using Korvo.Plume;

/// <summary>
/// Starts one of everything a module can start through the system (a life-cycle item, a routine,
/// dispatcher work, an engine timer loop, a main-thread post loop, a native-message receiver, world and
/// UI event handlers, a registered component type, an additive scene, a UI object, a continuation on the
/// main thread's scheduler) and keeps its score across swaps. Switches of the process steer it:
/// "SwapModule.Busy" (not swappable now), "SwapModule.RefuseResume" (a new copy starts, then refuses),
/// "SwapModule.Outside" (it also starts a timer of its own, outside the engine), "SwapModule.IgnoreStop"
/// (its Stop leaves that timer running), "SwapModule.StopThrows" (its Stop ends that timer, then throws). The task in the data "SwapModule.Gate" releases the continuation.
/// </summary>
public static class Main
{
    public const string SceneName = "SwapModuleScene";

    private static Timer? _outside;

    /// <summary>Frames counted by the life-cycle item, carried across swaps.</summary>
    public static int Score { get; private set; }

    /// <summary>How this copy was entered: "run", "resume:STATE" or "refused".</summary>
    public static string Entry { get; private set; } = "";

    public static int Ticks { get; private set; }

    public static int Draws { get; private set; }

    public static int Posts { get; private set; }

    public static int Delays { get; private set; }

    public static int Resizes { get; private set; }

    /// <summary>The component type name this copy registered: one of its own per copy.</summary>
    public static string Registered { get; } = "SwapModuleReceiver." + AssemblyLoadContext.GetLoadContext(typeof(Main).Assembly)!.Name;

    public static void Run()
    {
        Entry = "run";
        Start();
    }

    public static bool CanSwap() => !Switch("SwapModule.Busy");

    public static string SaveState() => Score.ToString(CultureInfo.InvariantCulture);

    public static void Resume(string state)
    {
        var refusing = Switch("SwapModule.RefuseResume") && Entry == "";
        Score = int.Parse(state, CultureInfo.InvariantCulture);
        Entry = refusing ? "refused" : "resume:" + state;
        Start();
        if (refusing)
            throw new InvalidOperationException("this copy refuses to resume");
    }

    public static void Stop()
    {
        if (Switch("SwapModule.IgnoreStop"))
            return;
        _outside?.Dispose();
        _outside = null;
        if (Switch("SwapModule.StopThrows"))
            throw new InvalidOperationException("this copy's Stop throws");
    }

    private static bool Switch(string name) => AppContext.TryGetSwitch(name, out var on) && on;

    private static void Start()
    {
        LifeCycleMgr.Instance!.AddUpdateTask(() => Score++);
        CoroutineMgr.Instance!.StartCoroutine(Tick());
        _ = LateWork();
        _ = Later();
        _ = DelayLoop();
        _ = Announce();
        SynchronizationContext.Current!.Post(Repost, null);
        World.Current.BuildingDisplay += Draw;
        UiRoot.Inst.SizeChanged += Resized;
        ComponentRegistry.Register<Receiver>(Registered);
        new SceneObject("SwapModuleHost").AddComponent<Receiver>();
        Scenes.LoadAdditive(SceneData.Parse($$"""{ "name": "{{SceneName}}", "objects": [ { "name": "SwapModuleSceneRoot" } ] }""", SceneName));
        UiRoot.Inst.AddChild(new UiText { Name = "swapModuleUi", Text = "swap" });
        if (AppContext.GetData("SwapModule.Gate") is Task gate)
            gate.ContinueWith(_ => Log.Print("SwapModule continuation of " + Entry), TaskScheduler.FromCurrentSynchronizationContext());
        if (Switch("SwapModule.Outside"))
            _outside = new Timer(_ => Log.Print("SwapModule outside tick"), null, TimeSpan.FromHours(1), Timeout.InfiniteTimeSpan);
    }

    private static void Draw() => Draws++;

    private static void Resized() => Resizes++;

    private static void Repost(object? state)
    {
        Posts++;
        SynchronizationContext.Current!.Post(Repost, state);
    }

    // Waits an hour on the dispatcher: a swap has to free the slot and drop the waiting continuation.
    private static async Task LateWork()
    {
        await ThreadMgr.QueueOnMainThread(() => Log.Print("SwapModule late work"), 3600f);
        Log.Print("SwapModule after its late work");
    }

    private static async Task Later()
    {
        await EngineTime.Delay(0.5f);
        Log.Print("SwapModule timer after " + Score);
    }

    private static async Task DelayLoop()
    {
        while (true)
        {
            await EngineTime.Delay(0.05f);
            Delays++;
        }
    }

    // The copy's own asynchronous start: it goes on only while the copy runs.
    private static async Task Announce()
    {
        await Task.Yield();
        Log.Print("SwapModule started as " + Entry);
    }

    private static IEnumerator Tick()
    {
        while (true)
        {
            Ticks++;
            yield return null;
        }
    }

    /// <summary>A native-message receiver on an object of the module's.</summary>
    public sealed class Receiver : Behaviour
    {
        public void Ping(string text) => Log.Print("SwapModule ping " + text);
    }
}
