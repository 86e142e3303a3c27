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

    /// <summary>Whether the module of that version failed to swap in; it is not tried again in this run.</summary>
    public static bool HasFailed(string version) => FailedVersions.Contains(version);

    /// <summary>
    /// Offers the module of the package's active version: it is loaded now through the start's road,
    /// then swapped in at the first frame end at which the running module's <c>CanSwap()</c> says yes.
    /// An offer of the version already being swapped in returns the same task.
    /// </summary>
    public Task<SwapOutcome> SwapModule(string version)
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

        var swap = new PendingSwap(version);
        var earlier = _pending;
        _pending = swap;
        if (earlier is { Ready: true })
            Drop(earlier); // one still loading is dropped when its load ends
        _ = Prepare(swap);
        return swap.Done.Task;
    }

    // Entered by the start: the first module runs from here on.
    private static void Entered(string? version, Assembly module) =>
        _running = new RunningModule(version ?? string.Empty, module, ModuleContract.Of(module), ModuleFootprint.Take());

    private async Task Prepare(PendingSwap swap)
    {
        try
        {
            var (assembly, stream) = await LoadModule();
            swap.Stream = stream;
            swap.Module = assembly;
            if (assembly.GetType(EntryType) is null)
                throw new InvalidDataException("it has no type \"Main\"");
            swap.Ready = true; // the frame end takes it from here
            if (_pending != swap)
                Drop(swap);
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
                return;
            state = contract.SaveState();
        }
        catch (Exception e)
        {
            Fail(swap, "was refused by the running module: " + e.Message);
            return;
        }

        Retire(running.Module);
        running.Footprint.Sweep();
        RuntimeServices.Stop();
        RuntimeServices.Start();
        var footprint = ModuleFootprint.Take();
        try
        {
            Enter(swap.Module!, state);
        }
        catch (Exception e)
        {
            // Back to the old module, with the state it just handed over.
            Retire(swap.Module!);
            footprint.Sweep();
            RuntimeServices.Stop();
            HotCodeRuntime.Reinstate(running.Module);
            RuntimeServices.Start();
            running.Footprint = ModuleFootprint.Take();
            Guarded(() => contract.Resume(state));
            Fail(swap, "could not be entered: " + (e is TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message));
            return;
        }

        var released = Release(running.Module, _fs);
        _fs = swap.Stream;
        mHotUpdateAss = swap.Module;
        Entered(swap.Version, swap.Module!);
        _running!.Footprint = footprint;
        _pending = null;
        EngineLog.Log($"[InitKorvo] swapped in the module of version {swap.Version}");
        _ = Finish(swap, released);
    }

    // The swap counts as done once the old module can be collected.
    private static async Task Finish(PendingSwap swap, Task released)
    {
        try
        {
            await released;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e); // a cache that could not be emptied only delays the collection
        }

        swap.Done.TrySetResult(SwapOutcome.Swapped);
    }

    // Nothing of a retired module runs again: its components, routines, handlers and waiting work go.
    private static void Retire(Assembly module)
    {
        HotCodeRuntime.Retire(module);
        World.Current.DropReleasedCode();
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
            _ = Release(module, swap.Stream);
        EngineLog.Log($"[InitKorvo] the module of version {swap.Version} gives way to a newer offer");
        swap.Done.TrySetResult(SwapOutcome.Superseded);
    }

    private void Fail(PendingSwap swap, string reason)
    {
        FailedVersions.Add(swap.Version);
        if (swap.Module is { } module)
            _ = Release(module, swap.Stream);
        if (_pending == swap)
            _pending = null;
        EngineLog.Error($"[InitKorvo] the module of version {swap.Version} {reason}; the running module stays, and this version is not tried again");
        swap.Done.TrySetResult(SwapOutcome.Failed);
    }

    private static Task Release(Assembly module, KorvoStream? stream)
    {
        stream?.Dispose();
        var released = HotCodeRuntime.Unload(module);
        World.Current.DropReleasedCode();
        return released;
    }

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

    private sealed class RunningModule(string version, Assembly module, ModuleContract? contract, ModuleFootprint footprint)
    {
        public string Version { get; } = version;

        public Assembly Module { get; } = module;

        public ModuleContract? Contract { get; } = contract;

        public ModuleFootprint Footprint { get; set; } = footprint;
    }

    private sealed class PendingSwap(string version)
    {
        public string Version { get; } = version;

        public TaskCompletionSource<SwapOutcome> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Assembly? Module { get; set; }

        public KorvoStream? Stream { get; set; }

        public bool Ready { get; set; }
    }
}
