/*
 * Checks how the updater component loaded from a scene claims and gives up the single static
 * instance, how scene fields override its defaults, and how a BaseUpdater forwards its callbacks.
 * The scene tests build a one-object scene as JSON, load it and read the outcome through the
 * static members of Updater. Frames are stepped where a removal has to be finished before the
 * check.
 */
using Korvo.Core;
using Korvo.Engine;
using Korvo.Testing;

namespace Korvo.Tests.Update;

public sealed class UpdaterTests : EngineTest
{
    public UpdaterTests() => ComponentRegistry.Register<Updater>();

    /// <summary>
    /// The object's name is the scene name plus "Updater", so "Launch" yields "LaunchUpdater"; the
    /// fields text goes in as raw JSON and must itself be an object.
    /// </summary>
    private static SceneData Scene(string name, string fields) => SceneData.Parse($$"""
        { "name": "{{name}}", "objects": [ { "name": "{{name}}Updater", "components": [ { "type": "Updater", "fields": {{fields}} } ] } ] }
        """, name);

    [Fact]
    public void TheFirstUpdaterStaysInChargeAndALaterOneRemovesItself()
    {
        Scenes.Load(Scene("Launch", """{ "mainPackageName": "First" }"""));
        var first = Updater.Instance;
        Host.Step();
        Scenes.Load(Scene("Later", """{ "mainPackageName": "Second" }"""));
        Host.Step();

        Assert.Same(first, Updater.Instance);
        Assert.Equal("First", Updater.MainPackageName);
        Assert.False(first.IsDestroyed);
        // The first updater's object outlives the load of the second scene, while the newcomer's
        // object is gone after one step.
        Assert.NotNull(World.Current.Find("LaunchUpdater"));
        Assert.Null(World.Current.Find("LaterUpdater"));
    }

    [Fact]
    public void ADestroyedUpdaterIsNoLongerRegisteredAndTheNextOneTakesCharge()
    {
        Scenes.Load(Scene("Launch", """{ "mainPackageName": "First" }"""));
        Updater.Instance.Owner.Destroy();
        Host.Step();

        Assert.Null(Updater.Instance);
        // With no instance in charge the static getter has nothing to read from, so it throws
        // instead of returning a default.
        Assert.Throws<NullReferenceException>(() => Updater.MainPackageName);
        Scenes.Load(Scene("Later", """{ "mainPackageName": "Second" }"""));
        Assert.Equal("Second", Updater.MainPackageName);
    }

    [Fact]
    public void SceneValuesReplaceTheDefaultsAndOnlyTheReleaseModeCounts()
    {
        // The two modes differ on purpose: releaseMode 1 must give Standalone, whatever
        // developMode 2 says.
        Scenes.Load(Scene("Launch", """{ "releaseMode": 1, "developMode": 2, "resourceUrl": "http://res/", "gameScene": "Assets/G.scene" }"""));
        Assert.Equal(Updater.UpdateMode.Standalone, Updater.Mode);
        Assert.Equal(("http://res/", "http://127.0.0.1:7888/", "Assets/G.scene", "Main"),
            (Updater.ResourceUrl, Updater.FallbackUrl, Updater.GameScene, Updater.MainPackageName));
        Assert.Equal(1, sizeof(Updater.UpdateMode));
    }

    [Fact]
    public void BaseUpdaterCallsOnlyTheCallablesItHasInConstructorOrder()
    {
        // Five of the six callables are null, so a forwarder that skipped its null check would
        // throw here.
        var seen = new List<string>();
        var onlyFinish = new BaseUpdater(null, null, null, null, null, r => seen.Add("finish " + r));
        onlyFinish.OnMessage("m");
        onlyFinish.OnProgress(0.5f);
        onlyFinish.OnVersion("v1");
        onlyFinish.OnLoadSceneProgress(0.1f);
        onlyFinish.OnLoadSceneFinish();
        onlyFinish.OnUpdateFinish(true);
        Assert.Equal(["finish True"], seen);

        Action fifth = () => { };
        Action<bool> sixth = _ => { };
        var full = new BaseUpdater(_ => { }, _ => { }, _ => { }, _ => { }, fifth, sixth);
        Assert.Same(fifth, full.onLoadSceneFinish);
        Assert.Same(sixth, full.onUpdateFinish);
    }
}
