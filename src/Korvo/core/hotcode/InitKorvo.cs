using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Korvo.Core;
using Korvo.Engine;

/// <summary>
/// The game scene's hot-code bootstrap: puts the system's logger in front of the engine's log handler,
/// decrypts and loads the hot-update module, checks the supplementary metadata, starts the runtime
/// services and calls <c>Main.Run</c>. Loading is in InitKorvo.Loading.cs.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "A component ends with its object: Destroyed disposes the stream.")]
public partial class InitKorvo : Behaviour
{
    /// <summary>Name of the module's debug-symbol file; no debug symbols are read.</summary>
    public const string DllName = "HotUpdateScripts";
    public const string HotMainType = "HotUpdateScripts.Program";
    public const string SetupGameMethod = "SetupGame";
    public const string RunGameMethod = "RunGame";

    private const string EntryType = "Main";
    private const string EntryMethod = "Run";

    private static BootstrapRun? _run;

    /// <summary>Assemblies whose supplementary metadata is loaded, in this order.</summary>
    public string[]? aotAssemblies = ["mscorlib", "System", "System.Core", "System.Xml", "System.Xml.Linq"];

    /// <summary>Decryption key of the code image; data of the scene, never of the code.</summary>
    public string? key;

    public bool usePdb;
    public bool debug = true;

    /// <summary>The live bootstrap component: the newest one created.</summary>
    public static InitKorvo? Instance { get; private set; }

    public static AppDomain? Appdomain { get; set; }

    /// <summary>True once a module with a "Main" type has been loaded.</summary>
    public static bool Success { get; private set; }

    /// <summary>
    /// The whole bootstrap, once per running engine: a second call returns the first call's task, so
    /// the module is loaded and the services are started only once. Only a bootstrap that failed before
    /// the services started may run again. Errors of the entry call reach the awaiting caller.
    /// </summary>
    public Task LoadHotUpdateCallback()
    {
        var world = World.Current;
        if (_run is { } earlier && earlier.World == world && !earlier.MayRunAgain)
            return earlier.Task;
        var run = new BootstrapRun(world);
        _run = run;
        run.Task = Bootstrap(run);
        return run.Task;
    }

    /// <summary>Invokes the module's one public static, parameterless <c>Main.Run</c>; its result is ignored.</summary>
    public void CallMain()
    {
        var main = mHotUpdateAss?.GetType(EntryType);
        if (main is null)
            return;
        var runs = Array.FindAll(main.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance), m => m.Name == EntryMethod);
        if (runs.Length == 0)
            throw new MissingMethodException("[InitKorvo] the type \"Main\" has no public method \"Run\"");
        if (runs.Length > 1)
            throw new AmbiguousMatchException($"[InitKorvo] the type \"Main\" has {runs.Length} public methods \"Run\"; exactly one is allowed");
        var entry = runs[0];
        if (!entry.IsStatic || entry.GetParameters().Length != 0 || entry.ContainsGenericParameters)
            throw new TargetException("[InitKorvo] \"Main.Run\" must be static and take no parameters");
        entry.Invoke(null, BindingFlags.DoNotWrapExceptions, null, ConstMgr.NullObjects, null);
    }

    protected override void Created()
    {
        if (Instance is { IsDestroyed: false } older && older != this)
            older.Owner.Destroy();
        Instance = this;
        Owner.KeepAcrossLoads();
    }

    // The stream's native copy of the image goes with the component.
    protected override void Destroyed() => _fs?.Dispose();

    private static async Task Bootstrap(BootstrapRun run)
    {
        Success = false;
        _running = null; // a module of an earlier engine is not this one's to swap
        InstallLogger();
        await Instance!.LoadHotFixAssembly();
        run.ServicesStarted = true;
        RuntimeServices.Start();
        Instance.EnterFirst();
    }

    private void EnterFirst()
    {
        if (mHotUpdateAss is not { } module)
            return;
        var running = Entered(AssetMgr.GetPackage(null)?.ActiveVersion, module);
        if (Updater.Mode == Updater.UpdateMode.Remote && Owner.GetComponent<UpdateWatch>() is null)
            Owner.AddComponent<UpdateWatch>();
        using (WorkScope.Enter(running.Scope))
            CallMain();
    }

    // A bootstrap that runs again after a failure keeps the one logger already in front.
    private static void InstallLogger()
    {
        var engine = EngineLog.Default;
        if (engine.Handler is not Logger)
            engine.Handler = new Logger(engine.Handler);
    }

    private sealed class BootstrapRun(World world)
    {
        public World World { get; } = world;

        public Task Task { get; set; } = Task.CompletedTask;

        public bool ServicesStarted { get; set; }

        public bool MayRunAgain => (Task.IsFaulted || Task.IsCanceled) && !ServicesStarted;
    }
}
