/*
 * Runs InitKorvo.LoadHotUpdateCallback with the updater in Standalone mode and checks how far each
 * load gets. Ship writes an encrypted module image and the metadata images, builds them in and
 * sets up "Main"; Bootstrap then creates the component with its key, and the test awaits the
 * returned task on Host. The generated module is built around BootstrapProbe.Enter, so the probe's
 * entries show whether the entry ran and what was ready by then. The probe is static, so the
 * constructor resets it for each test.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Korvo.Core;
using Korvo.Engine;
using Korvo.Testing;
using Korvo.Tests.Update;

namespace Korvo.Tests.HotCode;

/// <summary>The bootstrap against a package built into the application (offline mode), one module per test.</summary>
public sealed class BootstrapTests : UpdateTest
{
    /// <summary>
    /// How far a load got. The theory derives three checks from it: LifeCycleMgr exists in all
    /// cases but Faulted, InitKorvo.Success holds for Entered and EntryFault, and a probe entry is
    /// expected for Entered alone.
    /// </summary>
    public enum Outcome
    {
        /// <summary>The task faults before the services start.</summary>
        Faulted,

        /// <summary>The load counts as failed: services started, no entry call.</summary>
        NotEntered,

        Entered,

        /// <summary>The entry call fails after the services started.</summary>
        EntryFault,
    }

    private const string Key = "bootstrap-key-16";
    /// <summary>
    /// Handed to the StreamSettings below; the theory expects it to take over when the scene's key
    /// is too short.
    /// </summary>
    private const string DefaultKey = "brisk_Moltova7#x";
    private const string LoadFailed = "加载热更DLL失败，请确保HotUpdateResources/Main/Dll里面有HotUpdateScripts.bytes文件，并且Build Bundle后将DLC传入服务器";
    /// <summary>
    /// The order counts: the theory expects one log line per name in this sequence.
    /// </summary>
    private static readonly string[] Metadata = ["mscorlib", "System", "System.Core", "System.Xml", "System.Xml.Linq"];
    private static readonly MethodInfo Enter = typeof(BootstrapProbe).GetMethod(nameof(BootstrapProbe.Enter))!;

    private readonly StreamSettings _settings = new(DefaultKey);

    public BootstrapTests()
    {
        BootstrapProbe.Entries.Clear();
        BootstrapProbe.Log = Log;
        Updater.releaseMode = Updater.UpdateMode.Standalone;
    }

    /// <summary>
    /// The text is looked for in the exception's message when a fault is expected and in the log
    /// otherwise; null checks nothing. The two short-key cases differ only in the key that
    /// encrypted the image: under the default key the module is entered, under the scene's own key
    /// the fallback makes the same module a bad image.
    /// </summary>
    [Theory]
    [InlineData("missing image", null, Key, Key, null, null, Outcome.Faulted, typeof(FileNotFoundException), "DLL not found in: Assets/HotUpdateResources/Main/Dll/HotUpdate.dll.bytes")]
    [InlineData("wrong key", ModuleShape.StaticRun, Key, "another-key-16ch", null, null, Outcome.Faulted, typeof(BadImageFormatException), "HotCodeRuntime: not an assembly image")]
    [InlineData("short key: the default key decrypts", ModuleShape.StaticRun, DefaultKey, "short", null, null, Outcome.Entered, null, null)]
    [InlineData("short key, image under the scene's key", ModuleShape.StaticRun, Key, "short", null, null, Outcome.Faulted, typeof(BadImageFormatException), "HotCodeRuntime: not an assembly image")]
    [InlineData("key of 20 bytes", ModuleShape.StaticRun, Key, "key-of-twenty-chars!", null, null, Outcome.Faulted, typeof(CryptographicException), "not a valid AES key")]
    [InlineData("null key", ModuleShape.StaticRun, Key, null, null, null, Outcome.Faulted, typeof(ArgumentNullException), "key")]
    [InlineData("no Main", ModuleShape.NoMain, Key, Key, null, null, Outcome.NotEntered, null, LoadFailed)]
    [InlineData("only the declared program type", ModuleShape.ProgramTypeOnly, Key, Key, null, null, Outcome.NotEntered, null, LoadFailed)]
    [InlineData("missing metadata image", ModuleShape.StaticRun, Key, Key, "System.Xml", null, Outcome.Entered, null,
        "[InitKorvo] Error loading AOT assembly System.Xml: DLL not found in: Assets/HotUpdateResources/Main/Dll/System.Xml.dll.bytes")]
    [InlineData("damaged metadata image", ModuleShape.StaticRun, Key, Key, null, "mscorlib", Outcome.Entered, null, "[InitKorvo] Failed to load AOT assembly: mscorlib (BadImage)")]
    [InlineData("entry method missing", ModuleShape.NoRun, Key, Key, null, null, Outcome.EntryFault, typeof(MissingMethodException), "no public method \"Run\"")]
    [InlineData("instance Run", ModuleShape.InstanceRun, Key, Key, null, null, Outcome.EntryFault, typeof(TargetException), "must be static")]
    [InlineData("two Run methods", ModuleShape.TwoRuns, Key, Key, null, null, Outcome.EntryFault, typeof(AmbiguousMatchException), "exactly one")]
    [InlineData("no updater registered", ModuleShape.StaticRun, Key, Key, null, null, Outcome.Faulted, typeof(NullReferenceException), "Object reference", false)]
    public void EachFailureEndsTheWayItMust(string name, ModuleShape? shape, string imageKey, string? sceneKey, string? omit, string? damage,
        Outcome outcome, Type? error, string? text, bool updater = true)
    {
        _ = name;
        Ship(shape, imageKey, omit, damage);
        // One frame passes after Destroy and before the bootstrap exists, so the load runs without
        // an updater.
        if (!updater)
        {
            Updater.Owner.Destroy();
            Host.Step();
        }
        var bootstrap = Bootstrap(sceneKey);

        // The fault is recorded instead of asserted on the spot, because the log and the services
        // are examined after a failed load too.
        var fault = Record.Exception(() => Host.Await(bootstrap.LoadHotUpdateCallback()));

        var lines = string.Join("\n", Log.Texts);
        Assert.Equal(error, fault?.GetType());
        if (fault is not null)
            Assert.Contains(text!, fault.Message);
        else if (text is not null)
            Assert.Contains(text, lines);
        Assert.Equal(outcome != Outcome.Faulted, LifeCycleMgr.Instance is not null);
        // Success is already set when the entry call fails: it tells that the module was loaded,
        // not that its entry ran through.
        Assert.Equal(outcome is Outcome.Entered or Outcome.EntryFault, InitKorvo.Success);
        Assert.Equal(outcome == Outcome.Entered ? 1 : 0, BootstrapProbe.Entries.Count);
        if (outcome == Outcome.Entered)
        {
            var entry = BootstrapProbe.Entries[0];
            Assert.True(entry is { LifeCycle: true, Coroutines: true, LoggerInFront: true }, entry.ToString());
            // Five names, less one for an omitted or damaged image: 5 - 1 = 4 in the two metadata
            // cases, 5 in the others. The probe counted at entry time, so this also shows that the
            // metadata was loaded before the entry call.
            Assert.Equal(Metadata.Length - (omit is null ? 0 : 1) - (damage is null ? 0 : 1), entry.MetadataLines);
            // Success and failure lines both pass this filter, so an image that could not be
            // loaded must still be reported. Last then picks the most specific name: a line on
            // System.Xml.Linq also contains System and System.Xml, which stand earlier in the
            // array.
            var perName = Log.Texts.Where(t => t.StartsWith("[InitKorvo] ", StringComparison.Ordinal) && Metadata.Any(t.Contains)).ToList();
            Assert.Equal(Metadata, perName.Select(t => Metadata.Last(t.Contains))); // one line per name, in array order
            Assert.Contains("load hotupdate assembly in editor: BootModule, Version=1.2.3.0", lines);
        }
        // Keys must not reach the log. Shorter ones are left out, since a word like "short" could
        // turn up there by chance, and the pattern drops null as well.
        foreach (var key in new[] { imageKey, sceneKey }.Where(k => k is { Length: >= 16 }))
            Assert.DoesNotContain(key!, lines);
    }

    [Fact]
    public void ASecondCallReturnsTheFirstCallsTask()
    {
        Ship(ModuleShape.StaticRun);
        // Not awaited yet, so the second call arrives while the load is under way. The third comes
        // after its end and from a new component, which shows that the task is shared beyond one
        // instance.
        var first = Bootstrap(Key).LoadHotUpdateCallback();
        var whileLoading = InitKorvo.Instance!.LoadHotUpdateCallback();
        Host.Await(first);
        var later = Bootstrap(Key).LoadHotUpdateCallback();

        Assert.Same(first, whileLoading);
        Assert.Same(first, later);
        Assert.Single(BootstrapProbe.Entries);
        Assert.Single(Log.Texts, t => t.StartsWith("load hotupdate assembly in editor: ", StringComparison.Ordinal));
        Assert.Single(World.Current.Roots, r => r.Name == nameof(LifeCycleMgr));
        // The Logger must sit directly on the test's log; had a second start wrapped the handler
        // again, the inner one would be another Logger.
        Assert.IsType<CapturedLog>(((Logger)EngineLog.Default.Handler).logHandler);
    }

    [Fact]
    public void ABootstrapThatFailedBeforeTheServicesRunsAgainAndOnlyThen()
    {
        Ship(ModuleShape.StaticRun);
        // This key has a valid length but did not encrypt the image, so the load faults before the
        // services start.
        var bootstrap = Bootstrap("another-key-16ch");
        var failed = bootstrap.LoadHotUpdateCallback();
        Assert.Throws<BadImageFormatException>(() => Host.Await(failed));

        bootstrap.key = Key;
        // The same component is used again with only its key changed, so the failed attempt must
        // not have left its task in place.
        var retried = bootstrap.LoadHotUpdateCallback();
        Host.Await(retried);

        Assert.NotSame(failed, retried);
        Assert.Single(BootstrapProbe.Entries);
        Assert.IsType<CapturedLog>(((Logger)EngineLog.Default.Handler).logHandler);
    }

    [Fact]
    public void AFailureAfterTheServicesStartedIsFinal()
    {
        // Without Run the module still loads, so the fault comes after the services have started.
        Ship(ModuleShape.NoRun);
        var failed = Bootstrap(Key).LoadHotUpdateCallback();
        Assert.Throws<MissingMethodException>(() => Host.Await(failed));

        // The faulted task itself comes back instead of a new attempt, which would start the
        // services a second time.
        Assert.Same(failed, InitKorvo.Instance!.LoadHotUpdateCallback());
        Assert.Single(World.Current.Roots, r => r.Name == nameof(LifeCycleMgr));
    }

    [Fact]
    public void TheNewestBootstrapComponentWins()
    {
        // Nothing is shipped, as neither component starts a load.
        var first = Bootstrap(Key);
        var second = Bootstrap(Key);
        Host.Step();

        Assert.Same(second, InitKorvo.Instance);
        Assert.True(first.Owner.IsDestroyed);
        Assert.True(second.Owner.IsKept);
    }

    [Fact]
    public void WithoutMetadataNamesTheModuleStillLoads()
    {
        Ship(ModuleShape.StaticRun);
        var bootstrap = Bootstrap(Key);
        bootstrap.aotAssemblies = [];
        Host.Await(bootstrap.LoadHotUpdateCallback());

        Assert.Contains("[InitKorvo] No AOT assemblies to load", Log.Texts);
        // The probe gives 0 because its log is set and holds no metadata line; with no log it
        // would give -1.
        Assert.Equal(0, Assert.Single(BootstrapProbe.Entries).MetadataLines);
    }

    public override void Dispose()
    {
        _settings.Dispose();
        // Cleared so that the static probe does not hold on to a finished test's log.
        BootstrapProbe.Log = null;
        base.Dispose();
    }

    /// <summary>
    /// Each call adds another component, and the newest becomes InitKorvo.Instance. The key is
    /// assigned after AddComponent, so the load must be started by the caller afterwards.
    /// </summary>
    private InitKorvo Bootstrap(string? key)
    {
        var bootstrap = new SceneObject("InitKorvo").AddComponent<InitKorvo>();
        bootstrap.key = key;
        return bootstrap;
    }

    // The code files as the pipeline lays them out; a text file keeps a package without code buildable.
    private void Ship(ModuleShape? shape, string imageKey = Key, string? omit = null, string? damage = null)
    {
        // A null shape writes no module image, which is the missing-image case.
        if (shape is { } module)
            WritePackageBytes(DllMgr.GetDllInRuntimePath(ConstMgr.MainHotDLLName), CryptoMgr.AesEncrypt(ModuleImages.Build("BootModule", module, Enter, "entered"), imageKey));
        foreach (var name in Metadata.Where(n => n != omit))
        {
            // The damaged image starts with the MZ signature but is only five bytes long, so it is
            // found and then refused as BadImage, unlike an omitted one.
            var image = name == damage ? [(byte)'M', (byte)'Z', 1, 2, 3] : File.ReadAllBytes(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), name + ".dll"));
            WritePackageBytes(DllMgr.GetDllInRuntimePath(name + ".dll"), image);
        }
        WritePackageFile("Assets/HotUpdateResources/Main/Text/keep.txt", "keep");
        // The files must be in place before ShipBuiltIn, and the package shipped before
        // SetUpPackage opens it.
        ShipBuiltIn();
        Host.Await(AssetMgr.SetUpPackage("Main"));
    }

    /// <summary>
    /// The location is relative to PackageContent, and missing folders on the way are created.
    /// </summary>
    private void WritePackageBytes(string location, byte[] bytes)
    {
        var path = Path.Combine(PackageContent, location);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
