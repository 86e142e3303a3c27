using System.Collections;
using System.Globalization;
using Korvo.Core;
using Korvo.Engine;
using Korvo.Plume;

/// <summary>
/// Starts a life-cycle item, a routine, dispatcher work, an engine timer, a native-message receiver,
/// a world event handler, an additive scene and a UI object, and keeps its score across swaps.
/// Switches of the process steer it: "SwapModule.Busy" (not swappable now), "SwapModule.RefuseResume".
/// </summary>
public static class Main
{
    public const string SceneName = "SwapModuleScene";

    /// <summary>Frames counted by the life-cycle item, carried across swaps.</summary>
    public static int Score { get; private set; }

    /// <summary>How this copy was entered: "run" or "resume:STATE".</summary>
    public static string Entry { get; private set; } = "";

    public static int Ticks { get; private set; }

    public static int Draws { get; private set; }

    public static void Run()
    {
        Entry = "run";
        Start();
    }

    public static bool CanSwap() => !AppContext.TryGetSwitch("SwapModule.Busy", out var busy) || !busy;

    public static string SaveState() => Score.ToString(CultureInfo.InvariantCulture);

    public static void Resume(string state)
    {
        if (AppContext.TryGetSwitch("SwapModule.RefuseResume", out var refuse) && refuse && Entry == "")
            throw new InvalidOperationException("this copy refuses to resume");
        Score = int.Parse(state, CultureInfo.InvariantCulture);
        Entry = "resume:" + state;
        Start();
    }

    private static void Start()
    {
        LifeCycleMgr.Instance!.AddUpdateTask(() => Score++);
        CoroutineMgr.Instance!.StartCoroutine(Tick());
        _ = ThreadMgr.QueueOnMainThread(() => Log.Print("SwapModule late work"), 3600f);
        _ = Later();
        World.Current.BuildingDisplay += Draw;
        new SceneObject("SwapModuleHost").AddComponent<Receiver>();
        Scenes.LoadAdditive(SceneData.Parse($$"""{ "name": "{{SceneName}}", "objects": [ { "name": "SwapModuleSceneRoot" } ] }""", SceneName));
        UiRoot.Inst.AddChild(new UiText { Name = "swapModuleUi", Text = "swap" });
    }

    private static void Draw() => Draws++;

    private static async Task Later()
    {
        await EngineTime.Delay(0.5f);
        Log.Print("SwapModule timer after " + Score);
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
