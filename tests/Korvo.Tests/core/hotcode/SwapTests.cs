/*
 * Starts a test module through InitKorvo, offers it again under new version names and checks what
 * SwapModule leaves running. The tests steer the module through AppContext switches and a gate
 * task, which both sides can reach without sharing types, and read its static counters by
 * reflection. That state is process-wide, so it is reset before and after each test. Offers
 * complete and old work is dropped only while the host steps frames. Methods that touch an
 * outgoing module are kept from being inlined and hand back only weak references, because a strong
 * reference left in a test's frame would keep the old context loaded.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Korvo.Core;
using Korvo.Engine;
using Korvo.Plume;
using Korvo.Testing;
using Korvo.Tests.Update;

namespace Korvo.Tests.HotCode;

/// <summary>
/// Swapping the running module for a new copy of the package's module, through the start's road.
/// The test module starts one of everything and counts frames as its score.
/// </summary>
[Collection(SwapCollection.Name)]
public sealed class SwapTests : UpdateTest
{
    public enum Case
    {
        Swapped,
        /// <summary>
        /// The first module is a different image, built by ModuleImages; the offered version is
        /// left for the next start.
        /// </summary>
        NoContract,
        /// <summary>
        /// The new copy cannot be decrypted into a module, so the old one goes on without having
        /// been interrupted.
        /// </summary>
        NewFailsToLoad,
        /// <summary>
        /// The new copy loads but refuses to resume, so the old one is entered again with its saved
        /// score.
        /// </summary>
        NewFailsToEnter,
        /// <summary>
        /// The module reports itself busy, and the swap has to wait until the switch is cleared.
        /// </summary>
        BusyThenFree,
        /// <summary>
        /// The same version is offered again while the first offer is pending, and both calls must
        /// return one task.
        /// </summary>
        RequestedTwice,

        /// <summary>A newer version offered while the first waits for its safe point.</summary>
        NewerOfferedMeanwhile,
    }

    private const string Key = "swap-module-key1";
    private const string Busy = "SwapModule.Busy";
    private const string RefuseResume = "SwapModule.RefuseResume";
    private const string Outside = "SwapModule.Outside";
    private const string IgnoreStop = "SwapModule.IgnoreStop";
    private const string StopThrows = "SwapModule.StopThrows";
    /// <summary>
    /// Holds a task and not a boolean, so it is not in Switches and Dispose clears it separately.
    /// </summary>
    private const string Gate = "SwapModule.Gate";
    /// <summary>
    /// What ResetSwitches turns off. A switch missing from this list would stay on for the tests
    /// that follow in the process.
    /// </summary>
    private static readonly string[] Switches = [Busy, RefuseResume, Outside, IgnoreStop, StopThrows];
    /// <summary>
    /// Shared by all tests of the class, since version names have to differ across them; it also
    /// supplies fresh widths for the resize check.
    /// </summary>
    private static int _versions;

    public SwapTests()
    {
        Updater.releaseMode = Updater.UpdateMode.Standalone;
        ResetSwitches();
    }

    private static string SwapModulePath => Path.Combine(AppContext.BaseDirectory, "modules", "SwapModule.dll");

    [Theory]
    [InlineData(Case.Swapped)]
    [InlineData(Case.NoContract)]
    [InlineData(Case.NewFailsToLoad)]
    [InlineData(Case.NewFailsToEnter)]
    [InlineData(Case.BusyThenFree)]
    [InlineData(Case.RequestedTwice)]
    [InlineData(Case.NewerOfferedMeanwhile)]
    public void A_swap_ends_with_one_running_module_and_one_of_each_thing_it_started(Case row)
    {
        // With this option SetResult does not run the waiting continuations inline; they arrive in
        // the frames stepped afterwards. The task is published before the start, so the first copy
        // already finds it.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        AppContext.SetData(Gate, gate.Task);
        var bootstrap = Start(row == Case.NoContract ? ModuleImages.Build("NoContract") : File.ReadAllBytes(SwapModulePath));
        Host.RunFrames(10);
        var old = bootstrap.mHotUpdateAss!;
        var oldMain = old.GetType("Main");
        var version = NewVersion();
        // The key changes only after the first start, so the running copy is untouched and just
        // the next decryption goes wrong. The new key is 16 characters long too, a valid AES
        // length, so it is not refused for its size.
        if (row == Case.NewFailsToLoad)
            bootstrap.key = "another-key-16ch";
        if (row == Case.NewFailsToEnter)
            AppContext.SetSwitch(RefuseResume, true);
        if (row is Case.BusyThenFree or Case.NewerOfferedMeanwhile)
            AppContext.SetSwitch(Busy, true);

        var offer = bootstrap.SwapModule(version);
        // The first offer must end as superseded while the module is still busy. Only then is the
        // switch cleared, so the newer version alone gets its safe point.
        if (row == Case.NewerOfferedMeanwhile)
        {
            Host.RunFrames(20);
            var first = offer;
            version = NewVersion();
            offer = bootstrap.SwapModule(version);
            Assert.True(Host.RunUntilWithin(() => first.IsCompleted, 10_000));
            Assert.Equal(SwapOutcome.Superseded, first.Result);
            AppContext.SetSwitch(Busy, false);
        }

        if (row == Case.RequestedTwice)
            Assert.Same(offer, bootstrap.SwapModule(version));
        if (row == Case.BusyThenFree)
        {
            Host.RunFrames(20);
            Assert.False(offer.IsCompleted);
            Assert.Same(old, bootstrap.mHotUpdateAss);
            AppContext.SetSwitch(Busy, false);
        }

        Assert.True(Host.RunUntilWithin(() => offer.IsCompleted, 10_000));
        var expected = row switch
        {
            Case.NoContract => SwapOutcome.AtNextStart,
            Case.NewFailsToLoad or Case.NewFailsToEnter => SwapOutcome.Failed,
            _ => SwapOutcome.Swapped,
        };
        Assert.Equal(expected, offer.Result);
        // Gives the entered copy three frames to count, which the score check below relies on.
        Host.RunFrames(3);

        var running = bootstrap.mHotUpdateAss!;
        // Compares two booleans: the running assembly must be another one exactly when a swap was
        // expected, and the same one otherwise.
        Assert.Equal(expected == SwapOutcome.Swapped, !ReferenceEquals(old, running));
        // This case runs another image, and the checks below read members of the swap module, so
        // it ends here.
        if (row == Case.NoContract)
        {
            Assert.Contains(Log.Texts, t => t.Contains($"version {version} is entered at the next start", StringComparison.Ordinal));
            return;
        }

        var main = running.GetType("Main")!;
        int Score() => Read<int>(main, "Score");
        var entry = (string)main.GetProperty("Entry")!.GetValue(null)!;
        // "run" marks a fresh start and "resume:" one that took over a score. A copy whose
        // successor refused to enter also shows "resume:", because the same assembly was entered a
        // second time.
        Assert.StartsWith(row == Case.NewFailsToLoad ? "run" : "resume:", entry);
        var before = Score();
        Host.RunFrames(5);
        Assert.Equal(before + 5, Score()); // one update item counts, not two
        // The entry carries the score handed over. With "resume:10" and the three frames above,
        // the score must be at least 13; it may be more, as frames can pass before the offer is
        // seen as complete.
        if (entry.StartsWith("resume:", StringComparison.Ordinal))
            Assert.True(before >= int.Parse(entry["resume:".Length..], System.Globalization.CultureInfo.InvariantCulture) + 3);

        // Single fails on none as well as on two, so these three lines show both that the old
        // copy's things went and that the running copy has its own.
        Assert.Single(Host.World.Roots, r => r.Name == "SwapModuleHost" && !r.IsDestroyed);
        Assert.Single(Host.World.Scenes.Open, s => s.Name == "SwapModuleScene");
        Assert.Single(UiRoot.Inst.Children, c => c.Name == "swapModuleUi");
        var draws = Read<int>(main, "Draws");
        var ticks = Read<int>(main, "Ticks");
        Host.RunFrames(4);
        Assert.Equal(draws + 4, Read<int>(main, "Draws"));
        Assert.Equal(ticks + 4, Read<int>(main, "Ticks"));
        // The message finds its receiver by name; a second listening copy would log a second line.
        NativeMessages.Send("SwapModuleHost", "Ping", "x");
        Host.Step();
        Assert.Single(Log.Texts, t => t.EndsWith("SwapModule ping x", StringComparison.Ordinal));

        // Work the running copy started through the system goes on; the swapped-out copy's all stopped.
        Assert.True(ComponentRegistry.IsRegistered(Read<string>(main, "Registered")));
        // After a failure the old copy is the running one, so its registration must still stand;
        // after a swap it must be gone.
        Assert.Equal(expected == SwapOutcome.Failed, ComponentRegistry.IsRegistered(Read<string>(oldMain!, "Registered")));
        var counters = new[] { "Posts", "Delays", "Resizes" };
        var runningBefore = counters.Select(c => Read<int>(main, c)).ToArray();
        var oldBefore = counters.Select(c => Read<int>(oldMain!, c)).ToArray();
        // The counter gives a width not used by an earlier call here, so the scale really changes
        // and the resize handlers have something to report.
        UiRoot.Inst.SetContentScale(360 + Interlocked.Increment(ref _versions), 640, UiScreenMatch.Width);
        Host.RunFrames(10);
        gate.SetResult();
        Host.RunFrames(2);
        Assert.All(counters.Select((c, i) => (c, i)), x => Assert.True(Read<int>(main, x.c) > runningBefore[x.i], x.c + " of the running copy"));
        // Checked for real swaps only: after a failure the old type is the running type, whose
        // counters have to rise.
        if (expected == SwapOutcome.Swapped)
            Assert.Equal(oldBefore, counters.Select(c => Read<int>(oldMain!, c)));
        // Opening the gate wakes whatever awaited it. One line, naming the running copy's entry,
        // shows that the continuation of a stopped copy was dropped.
        Assert.Single(Log.Texts, t => t.EndsWith("SwapModule continuation of " + entry, StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Texts, t => t.Contains("SwapModule continuation of", StringComparison.Ordinal) && !t.EndsWith(entry, StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Texts, t => t.EndsWith("SwapModule started as refused", StringComparison.Ordinal));

        if (expected == SwapOutcome.Failed)
        {
            Assert.Contains(Log.OfType(LogType.Error), t => t.Contains($"version {version}", StringComparison.Ordinal) && t.Contains("not tried again", StringComparison.Ordinal));
            var again = bootstrap.SwapModule(version);
            // Read without stepping a frame, so the answer has to be complete when the call
            // returns. A version that failed is remembered and not loaded again.
            Assert.Equal(SwapOutcome.FailedBefore, again.Result);
        }
        else
        {
            Assert.Equal(SwapOutcome.AlreadyRunning, bootstrap.SwapModule(version).Result);
        }
    }

    [Fact]
    public void A_hundred_swaps_release_every_old_context_and_keep_the_heap_flat()
    {
        var bootstrap = Start(File.ReadAllBytes(SwapModulePath));
        Host.RunFrames(5);
        var gone = new List<WeakReference> { SwapOnce(bootstrap) }; // the first swap also loads what any swap needs
        CollectUntilGone(gone);
        // Taken after the first old copy has gone, so the count at the end must equal it if none
        // of the later copies stays loaded.
        var assemblies = LoadedAssemblies();
        long afterTenth = 0;
        for (var i = 1; i <= 100; i++)
        {
            gone.Add(SwapOnce(bootstrap));
            // The baseline waits for ten swaps so that one-time allocations are not counted as
            // growth. The limit of 1,048,576 bytes then covers 90 swaps, about 11,650 bytes each.
            if (i == 10)
            {
                Collect();
                afterTenth = GC.GetTotalMemory(forceFullCollection: true);
            }
        }

        CollectUntilGone(gone);
        Assert.DoesNotContain(gone, w => w.IsAlive);
        Assert.Equal(assemblies, LoadedAssemblies());
        var growth = GC.GetTotalMemory(forceFullCollection: true) - afterTenth;
        Assert.True(growth <= 1 << 20, $"the heap grew by {growth} bytes after the tenth swap");
        Assert.Single(Host.World.Roots, r => r.Name == "SwapModuleHost" && !r.IsDestroyed);
    }

    public enum OutsideWork
    {
        /// <summary>Its Stop ends the timer: the old context goes and nothing is said.</summary>
        EndedByStop,

        /// <summary>The timer outlives the swap: the warning names the version, and the next swap still comes.</summary>
        LeftRunning,

        /// <summary>Its Stop ends the timer, then throws: the throw is logged and the swap goes on.</summary>
        StopThrows,
    }

    [Theory]
    [InlineData(OutsideWork.EndedByStop)]
    [InlineData(OutsideWork.LeftRunning)]
    [InlineData(OutsideWork.StopThrows)]
    public void Work_outside_the_engine_ends_through_Stop_or_the_warning_names_the_version(OutsideWork row)
    {
        // The switches are set before the start, so the first copy already runs under them.
        AppContext.SetSwitch(Outside, true);
        AppContext.SetSwitch(IgnoreStop, row == OutsideWork.LeftRunning);
        AppContext.SetSwitch(StopThrows, row == OutsideWork.StopThrows);
        var bootstrap = Start(File.ReadAllBytes(SwapModulePath));
        Host.RunFrames(5);
        var first = InitKorvo.RunningVersion!;
        var old = SwapOnce(bootstrap);

        if (row == OutsideWork.StopThrows)
            Assert.Contains(Log.OfType(LogType.Exception), t => t.Contains("this copy's Stop throws", StringComparison.Ordinal));

        if (row != OutsideWork.LeftRunning)
        {
            CollectUntilGone([old]);
            Assert.False(old.IsAlive);
            // Steps through the whole span of the watch's collections and a little more, so a
            // warning that came late would be seen too.
            Host.RunFrames((int)(UnloadWatch.Collections * UnloadWatch.Spacing * 60) + 10);
            Assert.DoesNotContain(Log.OfType(LogType.Warning), t => t.Contains("still loaded", StringComparison.Ordinal));
            return;
        }

        Assert.True(Host.RunUntilWithin(() => Log.OfType(LogType.Warning).Any(t => t.Contains("still loaded", StringComparison.Ordinal)), 60_000));
        var warning = Assert.Single(Log.OfType(LogType.Warning), t => t.Contains("still loaded", StringComparison.Ordinal));
        Assert.Contains($"the module of version {first} ", warning);
        Assert.Contains("something outside the engine holds it", warning);
        Assert.True(old.IsAlive);
        // A context that is still held must not block the next swap; SwapOnce asserts that this
        // one succeeds.
        SwapOnce(bootstrap);
        EndOutsideTimer(old);
    }

    // What the test's module left running would keep its copy for the rest of the process.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void EndOutsideTimer(WeakReference module)
    {
        // The target is still there, as the caller has just asserted that the module is alive. The
        // strong reference to it stays inside this method's frame.
        var main = ((Assembly)module.Target!).GetType("Main")!;
        (main.GetField("_outside", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null) as IDisposable)?.Dispose();
    }

    public override void Dispose()
    {
        // The copy still running leaves its hour-long dispatcher work behind; with its scope ended, that is
        // dropped at the next dispatch, so the process-wide dispatcher holds nothing of this test.
        InitKorvo.RunningScope?.End();
        // These frames are the dispatch that drops the ended scope's work, so they come after End
        // and before the base class is disposed.
        Host.RunFrames(2);
        ResetSwitches();
        AppContext.SetData(Gate, null);
        base.Dispose();
    }

    private static void ResetSwitches()
    {
        foreach (var name in Switches)
            AppContext.SetSwitch(name, false);
    }

    /// <summary>
    /// Each loaded copy has its own Main type with its own statics, so the type passed in decides
    /// whether the old or the running copy is read.
    /// </summary>
    private static T Read<T>(Type main, string property) => (T)main.GetProperty(property)!.GetValue(null)!;

    // Copies of the test module only: other tests' modules come and go in the same process. Counted in a
    // frame of its own, since the array would keep the modules it lists alive in the caller's.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int LoadedAssemblies() => AppDomain.CurrentDomain.GetAssemblies().Count(a => a.GetName().Name == "SwapModule");

    /// <summary>
    /// The assembly reference and the offer live only in this frame. Inlined into a test, they
    /// could stay reachable there and keep the old context from unloading.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference SwapOnce(InitKorvo bootstrap)
    {
        var old = new WeakReference(bootstrap.mHotUpdateAss);
        var offer = bootstrap.SwapModule(NewVersion());
        Assert.True(Host.RunUntilWithin(() => offer.IsCompleted, 10_000));
        Assert.Equal(SwapOutcome.Swapped, offer.Result);
        Host.RunFrames(2);
        return old;
    }

    // A released context goes over a few collections: the runtime finalizes its loader in steps.
    private void CollectUntilGone(List<WeakReference> gone)
    {
        // Stops as soon as everything is gone and gives up after ten rounds without failing; the
        // callers assert the outcome.
        for (var i = 0; i < 10 && gone.Any(w => w.IsAlive); i++)
            Collect();
    }

    // Frames between collections let the end-of-frame destruction and dropped work go.
    private void Collect()
    {
        for (var i = 0; i < 3; i++)
        {
            Host.RunFrames(2);
            GC.Collect();
            // Objects with finalizers are freed only by a collection after their finalizer has
            // run, which is why one pass is not enough.
            GC.WaitForPendingFinalizers();
        }
    }

    /// <summary>
    /// A name used before could be answered with AlreadyRunning or FailedBefore instead of starting
    /// a swap.
    /// </summary>
    private static string NewVersion() => "swap-" + Interlocked.Increment(ref _versions);

    /// <summary>
    /// Writes the encrypted module and the plain metadata assemblies into the package content,
    /// ships that, and enters the module. The files must be written before ShipBuiltIn, and the key
    /// set before the callback that decrypts with it. Later swaps load the same package, so a new
    /// version differs in name only.
    /// </summary>
    private InitKorvo Start(byte[] module)
    {
        WritePackageBytes(DllMgr.GetDllInRuntimePath(ConstMgr.MainHotDLLName), CryptoMgr.AesEncrypt(module, Key));
        foreach (var name in new[] { "mscorlib", "System", "System.Core", "System.Xml", "System.Xml.Linq" })
            WritePackageBytes(DllMgr.GetDllInRuntimePath(name + ".dll"), File.ReadAllBytes(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), name + ".dll")));
        ShipBuiltIn();
        Host.Await(AssetMgr.SetUpPackage("Main"));
        var bootstrap = new SceneObject("InitKorvo").AddComponent<InitKorvo>();
        bootstrap.key = Key;
        Host.Await(bootstrap.LoadHotUpdateCallback());
        return bootstrap;
    }

    private void WritePackageBytes(string location, byte[] bytes)
    {
        // The location may contain folders, which are created as needed.
        var path = Path.Combine(PackageContent, location);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}

/// <summary>The swap tests measure the process's heap, so nothing else runs beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SwapCollection
{
    public const string Name = "swaps, alone";
}
