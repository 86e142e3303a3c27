using System.Globalization;
using System.Reflection;
using Korvo.Core;
using Korvo.Engine;

public partial class InitKorvo
{
    private static readonly HashSet<string> FailedVersions = new(StringComparer.Ordinal);
    private static RunningModule? _running;
    private PendingSwap? _pending;

    /// <summary>The package version of the module that runs now; null before the first entry.</summary>
    public static string? RunningVersion => _running?.Version;

    /// <summary>The scope of everything the running module started through the system; null before the first entry.</summary>
    internal static WorkScope? RunningScope => _running?.Scope;

    /// <summary>Whether the module of that version failed to swap in; it is not tried again in this run.</summary>
    public static bool HasFailed(string version) => FailedVersions.Contains(version);

    /// <summary>
    /// Offers the module of the package's active version: it is loaded now through the start's road,
    /// then swapped in at the first frame end at which the running module's <c>CanSwap()</c> says yes, if
    /// that comes within <see cref="Updater.SwapWaitSeconds"/>; else it is left for the next start. While it
    /// waits, <paramref name="assets"/> (when given) lets the running module load its own assets.
    /// An offer of the version already being swapped in returns the same task.
    /// </summary>
    public Task<SwapOutcome> SwapModule(string version, ModuleAssets? assets = null)
    {
        if (_pending is { } pending && pending.Version == version)
            return pending.Done.Task;
        if (_running is not { } running)
            throw new InvalidOperationException("[InitKorvo] no module is running, so none can be swapped");
        if (running.Version == version)
            return Task.FromResult(SwapOutcome.AlreadyRunning);
        if (FailedVersions.Contains(version))
            return Task.FromResult(SwapOutcome.FailedBefore);
        if (running.Contract is null)
        {
            EngineLog.Log($"[InitKorvo] the running module has no swap contract: version {version} is entered at the next start");
            return Task.FromResult(SwapOutcome.AtNextStart);
        }

        var swap = new PendingSwap(version, assets);
        var earlier = _pending;
        _pending = swap;
        if (earlier is { Ready: true })
            Drop(earlier); // one still loading is dropped when its load ends
        DroppedTask.Watch(Prepare(swap));
        return swap.Done.Task;
    }

    // Entered by the start or a swap: the module runs from here on, as the work of a scope of its own.
    private static RunningModule Entered(string? version, Assembly module)
    {
        var name = version ?? string.Empty;
        _running = new RunningModule(name, module, ModuleContract.Of(module), ModuleFootprint.Take(), new WorkScope(name));
        return _running;
    }

    private async Task Prepare(PendingSwap swap)
    {
        try
        {
            var (assembly, stream) = await LoadModule();
            swap.Stream = stream;
            swap.Module = assembly;
            if (assembly.GetType(EntryType) is null)
                throw new InvalidDataException("it has no type \"Main\"");
            swap.WaitingSince = EngineTime.RealTime;
            swap.Ready = true; // the frame end takes it from here
            if (_pending != swap)
                Drop(swap); // the newer offer is being read through its own manifest meanwhile
            else
                swap.Assets?.OfRunning();
        }
        catch (Exception e)
        {
            Fail(swap, "could not be loaded: " + e.Message);
        }
    }

    protected override void AfterFrame()
    {
        if (_pending is not { Ready: true } swap || _running is not { Contract: { } contract } running)
            return;
        string state;
        try
        {
            if (!contract.CanSwap())
            {
                if (EngineTime.RealTime - swap.WaitingSince >= Updater.SwapWaitSeconds)
                    Defer(swap);
                return;
            }

            state = contract.SaveState();
        }
        catch (Exception e)
        {
            Fail(swap, "was refused by the running module: " + e.Message);
            return;
        }

        // What the system cannot see (the module's own timers, threads, sockets) is the module's to end.
        using (WorkScope.Enter(running.Scope))
            Guarded(contract.Stop);
        running.Scope.End();
        running.Footprint.Sweep();
        RuntimeServices.Stop();
        RuntimeServices.Start();
        var footprint = ModuleFootprint.Take();
        var entering = new WorkScope(swap.Version);
        swap.Assets?.OfNew();
        try
        {
            using (WorkScope.Enter(entering))
                Enter(swap.Module!, state);
        }
        catch (Exception e)
        {
            // Back to the old module, with the state it just handed over; nothing the refused one started runs on.
            entering.End();
            swap.Assets?.OfRunning();
            footprint.Sweep();
            RuntimeServices.Stop();
            RuntimeServices.Start();
            running.Footprint = ModuleFootprint.Take();
            running.Scope = new WorkScope(running.Version);
            using (WorkScope.Enter(running.Scope))
                ResumeGuarded(contract, state);
            Fail(swap, "could not be entered: " + (e is TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message));
            return;
        }

        var released = Release(running.Module, _fs);
        _fs = swap.Stream;
        mHotUpdateAss = swap.Module;
        _running = new RunningModule(swap.Version, swap.Module!, ModuleContract.Of(swap.Module!), footprint, entering);
        _pending = null;
        EngineLog.Log($"[InitKorvo] swapped in the module of version {swap.Version}");
        DroppedTask.Watch(Finish(swap, running.Scope, released));
    }

    // The swap counts as done once the framework has forgotten the old module; then its context is watched until it goes.
    private static async Task Finish(PendingSwap swap, WorkScope old, Task<WeakReference> released)
    {
        WeakReference? context = null;
        try
        {
            context = await released;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e); // a cache that could not be emptied only delays the collection
        }

        swap.Done.TrySetResult(SwapOutcome.Swapped);
        // Watched apart from the swap, which holds the new module and would keep it for the watch's length.
        if (context is not null)
            DroppedTask.Watch(UnloadWatch.UntilGone(old, context));
    }

    // A swapped-in module gets its state through Resume; one without the contract starts afresh through Run.
    private void Enter(Assembly module, string state)
    {
        if (ModuleContract.Of(module) is { } contract)
        {
            contract.Resume(state);
            return;
        }

        EngineLog.Warning("[InitKorvo] the new module has no swap contract: it starts through Main.Run without the saved state");
        var previous = mHotUpdateAss;
        mHotUpdateAss = module;
        try
        {
            CallMain();
        }
        finally
        {
            mHotUpdateAss = previous;
        }
    }

    // A newer offer replaced this one before it was swapped in: its module goes, nothing is marked failed.
    private static void Drop(PendingSwap swap)
    {
        if (swap.Module is { } module)
            DroppedTask.Watch(Release(module, swap.Stream));
        EngineLog.Log($"[InitKorvo] the module of version {swap.Version} gives way to a newer offer");
        swap.Done.TrySetResult(SwapOutcome.Superseded);
    }

    // The running module did not allow a swap in time: the new version waits for the next start.
    private void Defer(PendingSwap swap)
    {
        if (swap.Module is { } module)
            DroppedTask.Watch(Release(module, swap.Stream));
        _pending = null;
        EngineLog.Warning(string.Create(CultureInfo.InvariantCulture,
            $"[InitKorvo] the running module did not allow a swap within {Updater.SwapWaitSeconds} s: version {swap.Version} is entered at the next start"));
        swap.Done.TrySetResult(SwapOutcome.AtNextStart);
    }

    private void Fail(PendingSwap swap, string reason)
    {
        FailedVersions.Add(swap.Version);
        if (swap.Module is { } module)
            DroppedTask.Watch(Release(module, swap.Stream));
        if (_pending == swap)
            _pending = null;
        EngineLog.Error($"[InitKorvo] the module of version {swap.Version} {reason}; the running module stays, and this version is not tried again");
        swap.Done.TrySetResult(SwapOutcome.Failed);
    }

    private static Task<WeakReference> Release(Assembly module, KorvoStream? stream)
    {
        stream?.Dispose();
        return HotCodeRuntime.Unload(module);
    }

    // A lambda over the frame end's locals would have its closure allocated on every frame end, swap or not.
    private static void ResumeGuarded(ModuleContract contract, string state) => Guarded(() => contract.Resume(state));

    private static void Guarded(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private sealed class RunningModule(string version, Assembly module, ModuleContract? contract, ModuleFootprint footprint, WorkScope scope)
    {
        public string Version { get; } = version;

        public Assembly Module { get; } = module;

        public ModuleContract? Contract { get; } = contract;

        public ModuleFootprint Footprint { get; set; } = footprint;

        /// <summary>Everything the module started through the system; ended when it is swapped out.</summary>
        public WorkScope Scope { get; set; } = scope;
    }

    private sealed class PendingSwap(string version, ModuleAssets? assets)
    {
        public string Version { get; } = version;

        public ModuleAssets? Assets { get; } = assets;

        /// <summary>The engine time at which the loaded module began to wait for the running one's safe point.</summary>
        public float WaitingSince { get; set; }

        public TaskCompletionSource<SwapOutcome> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Assembly? Module { get; set; }

        public KorvoStream? Stream { get; set; }

        public bool Ready { get; set; }
    }
}
