using System.Collections;
using System.Reflection;
using Korvo.Core;
using Korvo.Engine;
using Korvo.Platform;
using Korvo.Plume;
using UI.Out;

/// <summary>
/// The module's game, driven by the system's runtime services rather than by engine components:
/// its hooks are life-cycle items, its background work goes through the dispatcher, its timer is a routine,
/// and its playable scene (<see cref="TapGame"/>, on the UI toolkit) comes from an asset and a raw file of the package.
/// </summary>
public sealed class Game(int startScore = 0)
{
    public const string SettingsAsset = "Assets/HotUpdateResources/Main/Game/game.json";
    public const string SpotsFile = "Assets/HotUpdateResources/Main/Game/spots.bytes";

    private const BindingFlags Hook = BindingFlags.Instance | BindingFlags.NonPublic;

    /// <summary>Frames the game's per-frame item has run.</summary>
    public int Frames { get; private set; }

    /// <summary>Ticks of the game's routine.</summary>
    public int Ticks { get; private set; }

    /// <summary>The result of the work done on a worker thread, once it is back on the main thread.</summary>
    public long? WorkerResult { get; private set; }

    /// <summary>The engine object that hosts the game's per-frame items: they run while it is active.</summary>
    public SceneObject? Host { get; private set; }

    /// <summary>The playable scene, once its content has been loaded from the package.</summary>
    public TapGame? Tap { get; private set; }

    /// <summary>True once the content has been loaded, or has failed to load.</summary>
    public bool Settled { get; private set; }

    /// <summary>The player's score, the one a swapped-in copy was handed until its scene exists.</summary>
    public int Score => Tap?.Score ?? startScore;

    internal void Start()
    {
        Host = new SceneObject("HotUpdateGame");
        Host.KeepAcrossLoads();
        var lifeCycle = LifeCycleMgr.Instance ?? throw new InvalidOperationException("HotUpdate: the life-cycle manager is not running.");
        lifeCycle.AddAwakeItem(this, Method(nameof(Awake)));
        lifeCycle.AddStartItem(this, Method(nameof(Begin)));
        lifeCycle.AddUpdateItem(this, Method(nameof(Update)), Host);
        lifeCycle.AddOnDestroyTask(this, () =>
        {
            Tap?.Hide();
            Log.Print("HotUpdate 结束，共 " + Frames + " 帧");
        });
        CoroutineMgr.Instance?.StartCoroutine(Clock());
        _ = SumOnWorker(1_000_000);
        _ = Play();
    }

    private void Awake() => Log.Print("HotUpdate Awake");

    private void Begin() => Log.Print("HotUpdate Start");

    private void Update()
    {
        Frames++;
        if (Frames == 1)
            Log.Print("HotUpdate 第一帧");
        Tap?.Advance(EngineTime.DeltaTime);
    }

    // Without its content the module still runs; only the playable scene stays away.
    private async Task Play()
    {
        try
        {
            var settings = await AssetMgr.LoadAsync<TextResource>(SettingsAsset) ?? throw new FileNotFoundException("no asset " + SettingsAsset);
            var spots = (await AssetMgr.LoadRawAsync(SpotsFile)).Data ?? throw new FileNotFoundException("no raw file " + SpotsFile);
            Tap = new TapGame(JsonMapper.ToObject<GameSettings>(settings.Text), spots, startScore);
            Tap.Show(UiRoot.Inst);
            // The start window stays over the base layer until the game takes over the screen.
            UIStartWindow.Dispose();
            Log.Print("HotUpdate 游戏开始：" + Tap.ScoreText);
        }
        catch (Exception e)
        {
            Log.PrintError("HotUpdate 游戏内容加载失败：" + e.Message);
        }
        finally
        {
            Settled = true;
        }
    }

    private IEnumerator Clock()
    {
        while (true)
        {
            yield return new WaitSeconds(1f);
            Ticks++;
            Log.Print("HotUpdate 计时 " + Ticks + " 秒");
        }
    }

    // One item on a worker; the continuation comes back through the dispatcher's main-thread queue.
    private async Task SumOnWorker(int count)
    {
        long sum = 0;
        await ThreadMgr.QueueOnOtherThread(() =>
        {
            for (var i = 1; i <= count; i++)
                sum += i;
        }, 0);
        await ThreadMgr.QueueOnMainThread(() => WorkerResult = sum, 0);
        Log.Print("HotUpdate 后台计算完成：" + sum);
    }

    private static MethodInfo Method(string name) =>
        typeof(Game).GetMethod(name, Hook) ?? throw new MissingMethodException(nameof(Game), name);
}
