using System.Globalization;
using Korvo.Core;
using Korvo.Engine;
using Korvo.Platform;
using Korvo.Plume;

namespace UI.Out;

/// <summary>
/// The full-screen start window. Once shown it runs the launch by itself: the gate check (when the
/// environment names an area), then the resource update with itself as the receiver of its reports and
/// the confirm dialogs as message boxes; after a good update it enters the game scene and starts the
/// hot-code bootstrap. It stays on screen in the game scene until <see cref="Dispose"/>.
/// </summary>
public class UIStartWindow : OutWinBase, IUpdater
{
    public const string AnalyticsEvent = "init_game_progress";
    public const string GateFailed = "请求门服地址失败";
    public const string EnteredGame = "成功进入热更场景";
    public const string GatePath = "api/gm/sys/versions";

    /// <summary>The gate request's own time limit: a silent gate server must not hold the launch for good.</summary>
    public const int GateTimeoutSeconds = 10;

    /// <summary>The pause between the gate check and the start of the update, in milliseconds.</summary>
    public const int StartDelayMs = 20;

    private const float MaxProgressSeconds = 0.25f;

    private static UIStartWindow? m_inst;
    private static (string Url, Task<(string Reply, string? Problem)> Reply)? s_earlyGate;

    private readonly Action _makeFullScreen;
    private UiText m_version = null!;
    private UiText m_message = null!;
    private UiProgressBar m_progress = null!;
    private UiController m_page = null!;
    private UiText m_accountText = null!;
    private UiTween? _progressTween;

    public UIStartWindow()
    {
        showAni = ShowAni.None;
        hideAni = HideAni.None;
        _makeFullScreen = FillRoot;
    }

    /// <summary>The start window; made when there is none.</summary>
    public static UIStartWindow inst => GetInst(true)!;

    /// <summary>The start window; a new one only when <paramref name="create"/> is true and there is none.</summary>
    public static UIStartWindow? GetInst(bool create)
    {
        if (m_inst is { IsDisposed: true })
            m_inst = null;
        if (create)
            m_inst ??= new UIStartWindow();
        return m_inst;
    }

    /// <summary>Disposes the start window, which also takes it off the screen; the next <see cref="inst"/> makes a new one.</summary>
    public static new void Dispose()
    {
        if (m_inst is not { } window)
            return;
        m_inst = null;
        ((UiWindow)window).Dispose();
        LaunchMemory.CollectNextFrame();
    }

    public void OnStart() => m_progress.Value = 0;

    public void OnClear() => m_page.SelectedPage = 0;

    /// <summary>Shows <paramref name="progress"/> on the part of the bar from <paramref name="start"/> that is <paramref name="max"/> long; it never animates downwards.</summary>
    public void OnProgress(float progress, float start, float max)
    {
        var target = (progress * max) + start;
        var current = m_progress.Value;
        _progressTween?.Kill();
        _progressTween = null;
        if (current < target)
            _progressTween = m_progress.TweenValue(target, Math.Min(target - current, MaxProgressSeconds)).WithEase(UiEase.Linear);
        else
            m_progress.Value = target;
    }

    public void OnMessage(string msg) => m_message.Text = msg;

    /// <summary>The update fills the first half of the bar.</summary>
    public void OnProgress(float progress) => OnProgress(progress, 0, 0.5f);

    public void OnVersion(string ver) => m_version.SetVariable("value", ver).ApplyVariables();

    public void OnUpdateFinish(bool result)
    {
        if (!result)
        {
            m_page.SelectedPage = 0;
            return;
        }

        DroppedTask.Watch(EnterGame());
    }

    protected override void OnInit()
    {
        base.OnInit();
        TrackProgress(1);
        Content = UiPackages.Create(ConstPkgName.Com_Start, "LoginWindow");
        m_version = Bind<UiText>("Version");
        m_message = Bind<UiText>("message");
        m_progress = Bind<UiProgressBar>("progress");
        m_progress.Max = 1;
        m_progress.TitleType = UiProgressTitle.Percent;
        m_accountText = Bind<UiText>("account");
        m_page = Content!.Controller("page") ?? throw new UiLibraryException("UIStartWindow: the content has no controller 'page'.");

        // The looping transition "start" needs nothing more here: the toolkit builds the whole display list every frame.
        Bind<UiButton>("startBtn").Title = PlayerTexts.Get(PlayerTextKey.StartButton);
        m_page.SelectedPage = 1;
        DroppedTask.Watch(DelayedStart());
    }

    protected override void OnShown()
    {
        FillRoot();
        UiRoot.Inst.SizeChanged -= _makeFullScreen;
        UiRoot.Inst.SizeChanged += _makeFullScreen;
        base.OnShown();
        if (Content!.Child("topGraph") is { } top)
            top.SetSize(top.Width, GameConfig.TOP_SIZE);
        m_progress.Value = 0;
        OnVersion("-");
        m_accountText.Visible = false;
    }

    /// <summary>May run twice per hide; the second removal finds nothing.</summary>
    protected override void OnHide()
    {
        base.OnHide();
        UiRoot.Inst.SizeChanged -= _makeFullScreen;
    }

    private static void TrackProgress(int progress) =>
        Analytics.Track(AnalyticsEvent, new Dictionary<string, object> { ["progress"] = progress });

    private static GameEnv Env() =>
        Setting.Inst?.env ?? throw new InvalidOperationException("The environment is not loaded: the launch scene needs a Setting with a readable \"config\".");

    private async Task DelayedStart()
    {
        m_page.SelectedPage = 1;
        await LaunchBackground.Ready;

        // The gate's request is the HTTP stack's first use: in the window it takes a frame after the one that shows the window.
        await World.Current.Background.NextFrame();
        if (Env().areaId >= 1)
            await CheckGate();
        await EngineTime.Delay(StartDelayMs);
        StartUpdate();
    }

    /// <summary>
    /// In the window, sends the gate's request as soon as the road may reach the network, while the start
    /// window's art is still decoding; the window's gate check then takes that answer instead of asking again.
    /// </summary>
    public static void AskGateEarly()
    {
        if (World.Current.Background.OnWorkers)
            DroppedTask.Watch(SendEarly());

        static async Task SendEarly()
        {
            // A fault of the background work is the start window's to report, once.
            await LaunchBackground.Ready.ConfigureAwait(ConfigureAwaitOptions.ContinueOnCapturedContext | ConfigureAwaitOptions.SuppressThrowing);
            if (LaunchBackground.Ready.IsCompletedSuccessfully && Setting.Inst?.env is { areaId: >= 1 } env)
            {
                var url = GateUrl(env);
                s_earlyGate = (url, GateRequest.FetchAsync(url, GateTimeoutSeconds, TimeProvider.System));
            }
        }
    }

    // The early answer when it was asked of the same address; taken once.
    private static Task<(string Reply, string? Problem)>? TakeEarlyGate(string url)
    {
        var early = s_earlyGate;
        s_earlyGate = null;
        return early is { } sent && sent.Url == url ? sent.Reply : null;
    }

    private static string GateUrl(GameEnv env) =>
        env.gateUrl + GatePath + "?buildNo=" + env.buildNo.ToString(CultureInfo.InvariantCulture)
        + "&areaId=" + env.areaId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Adopts the area of a good gate reply; any failure keeps the environment's own area and is logged.</summary>
    private static async Task CheckGate()
    {
        var env = Env();
        var url = GateUrl(env);
        var (reply, problem) = await (TakeEarlyGate(url) ?? GateRequest.FetchAsync(url, GateTimeoutSeconds, TimeProvider.System));
        GateInfoVO? info = null;
        if (reply.Length == 0)
        {
            problem ??= "the reply is empty";
        }
        else
        {
            try
            {
                var vo = JsonMapper.ToObject<NetVO>(reply);
                if (vo.ret != 0)
                    problem = $"ret {vo.ret}: {vo.errorMessage}";
                else
                    info = JsonMapper.ToObject<GateInfoVO>(JsonMapper.ToJson(vo.data));
            }
            catch (System.Text.Json.JsonException e)
            {
                problem = "the reply cannot be read: " + e.Message;
            }
        }

        if (info is null)
        {
            EngineLog.Error(GateFailed);
            EngineLog.Warning($"Gate {url}: {problem}; the launch goes on with the environment's area {env.areaId}.");
            return;
        }

        if (info.areaId >= 1)
            env.areaId = info.areaId;
        if (info.areaUrls is not null)
            env.areaUrls = info.areaUrls;
    }

    private void StartUpdate()
    {
        var env = Env();
        var template = env.hotResUrl ?? throw new InvalidOperationException("The environment names no \"hotResUrl\": there is no resource server to update from.");
        var url = template.Replace("{0}", env.areaId.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        var updater = Updater.Instance;
        if (updater is null || updater.IsDestroyed)
            throw new InvalidOperationException("No Updater is registered: the launch scene needs one.");
        updater.resourceUrl = url;
        updater.fallbackUrl = url;
        updater.editorUrl = url;
        updater.StartUpdate(this, ConfirmWinMgr.Inst);
    }

    private static async Task EnterGame()
    {
        if (!await AssetMgr.EnterGameSceneAsync(Updater.GameScene))
            return;
        EngineLog.Log(EnteredGame);
        TrackProgress(2);
        var bootstrap = InitKorvo.Instance ?? throw new InvalidOperationException($"The game scene '{Updater.GameScene}' has no InitKorvo.");
        await bootstrap.LoadHotUpdateCallback();
    }
}
