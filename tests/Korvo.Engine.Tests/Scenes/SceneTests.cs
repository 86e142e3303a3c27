/*
 * Scene loading is exercised through an engine test host: JSON text is parsed into scene data,
 * loaded into live objects, and checked for order, field values and object references. The nested
 * component writes its lifecycle events to a shared static journal, which the tests compare with
 * the expected sequence. Its type name must be registered before a scene can mention it, so the
 * constructor does that and empties the journal before each test. Other tests cover rejected
 * scenes, objects kept across a load, and templates instantiated under a parent.
 */
using Korvo.Engine;
using Korvo.Testing;

namespace Korvo.Engine.Tests.Scenes;

public class SceneTests : EngineTest
{
    /// <summary>
    /// Static because the loader creates the probes itself, so a test has no chance to hand each
    /// one a list.
    /// </summary>
    public static readonly List<string> Journal = [];

    public SceneTests()
    {
        // xUnit builds a new instance per test, but the static list outlives it; without this,
        // events of an earlier test would break the exact comparisons.
        Journal.Clear();
        ComponentRegistry.Register<Probe>("Probe");
    }

    [Fact]
    public void Loading_creates_every_component_before_any_start_and_sets_fields_and_references()
    {
        var roots = Engine.Scenes.Load(SceneData.Parse(
            """
            { "name": "main", "objects": [
              { "name": "Root", "components": [ { "type": "Probe", "fields": { "label": "one", "Count": 3, "other": "Root/Child", "peer": "Root/Child" } } ],
                "children": [ { "name": "Child", "active": false, "components": [ { "type": "Probe", "fields": { "label": "two" } } ] } ] } ] }
            """,
            "main.json"));

        // The labels read "one" and "two", not the default "?", so fields are already set when
        // Created runs.
        Assert.Equal(["one.created", "two.created"], Journal);
        var probe = roots[0].GetComponent<Probe>()!;
        Assert.Equal(3, probe.Count);
        Assert.Same(roots[0].FindChild("Child"), probe.other);
        Assert.False(probe.other!.ActiveSelf);
        Assert.Same(probe.other.GetComponent<Probe>(), probe.peer);

        Host.Step();
        // One step starts only the root's probe: Child was loaded with "active": false, so
        // "two.started" must not appear.
        Assert.Equal(["one.created", "two.created", "one.started"], Journal);
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "x", "components": [ { "type": "System.IO.File" } ] } ] }""", "component type 'System.IO.File' is not registered")]
    [InlineData("""{ "objects": [ { "name": "x", "components": [ { "type": "Probe", "fields": { "nope": 1 } } ] } ] }""", "Probe has no settable field 'nope'")]
    [InlineData("""{ "objects": [ { "name": "x", "components": [ { "type": "Probe", "fields": { "Count": "many" } } ] } ] }""", "Probe.Count")]
    [InlineData("""{ "objects": [ { "name": "x", "components": [ { "type": "Probe", "fields": { "other": "y/z" } } ] } ] }""", "does not start at the root")]
    [InlineData("""{ "objects": [ { "name": "x", "components": [ { "type": "Probe", "fields": { "peer": "x/y" } } ], "children": [ { "name": "y" } ] } ] }""", "object reference 'x/y' has no Probe")]
    [InlineData("""{ "objects": [ { "name": "x", "extra": 1 } ] }""", "not a valid scene")]
    [InlineData("""{ "objects": [ """, "not a valid scene")]
    public void Bad_scene_files_give_an_error_that_names_the_source_and_the_fault(string json, string expected)
    {
        var error = Assert.Throws<SceneFormatException>(() => Engine.Scenes.Load(SceneData.Parse(json, "bad.json")));
        Assert.StartsWith("bad.json: ", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_scene_load_replaces_the_scene_but_kept_objects_survive()
    {
        var kept = new SceneObject("kept");
        kept.KeepAcrossLoads();
        new SceneObject("old").AddComponent<Probe>().label = "old";
        Engine.Scenes.Load(SceneData.Parse("""{ "objects": [ { "name": "new" } ] }""", "next"));

        // Sorting the names leaves the order of the roots out of the check.
        Assert.Equal(["kept", "new"], Host.World.Roots.Select(r => r.Name).Order());
        Assert.Contains("old.destroyed", Journal);
        Assert.Equal("next", Engine.Scenes.CurrentName);
    }

    [Fact]
    public void Templates_instantiate_under_a_parent_from_the_build_resources()
    {
        WriteContent("Prefabs/Box.json", """{ "name": "Box", "components": [ { "type": "Probe", "fields": { "label": "box" } } ], "children": [ { "name": "Lid" } ] }""");
        var parent = new SceneObject("canvas");
        var box = BuildResources.Load<ObjectTemplate>("Prefabs/Box")!.Instantiate(parent);
        Assert.Same(parent, box.Parent);
        Assert.NotNull(parent.FindChild("Box/Lid"));
        Assert.Equal(["box.created"], Journal);
    }

    /// <summary>
    /// Offers the loader a string, an object reference, a component reference and a property, so
    /// each kind of settable member is covered.
    /// </summary>
    public sealed class Probe : Behaviour
    {
        public string label = "?";
        public SceneObject? other;
        public Probe? peer;

        public int Count { get; set; }

        protected override void Created() => Journal.Add($"{label}.created");

        protected override void Started() => Journal.Add($"{label}.started");

        protected override void Destroyed() => Journal.Add($"{label}.destroyed");
    }
}
