using Korvo.Engine;
using Korvo.Testing;

namespace Korvo.Engine.Tests.Scenes;

/// <summary>
/// The open scenes, driven by small scripts. Each scene file "X" holds one root "X.root" with a probe
/// and a child "X.child"; the journal holds the probes' destruction hooks and the scene events.
/// Steps: "X" single load, "+X" additive load, "-X" unload, "!X" make active, "new:N" a root made in
/// code, "keep:N" keep a root, "adopt:N>P" re-parent root N under P, "free:N" make N a root again,
/// "step" one frame.
/// </summary>
public class SceneSetTests : EngineTest
{
    private readonly List<string> _journal = [];

    public SceneSetTests()
    {
        ComponentRegistry.Register<Probe>("SceneSetProbe");
        Probe.Note = _journal.Add;
        Host.World.Scenes.Loaded += s => _journal.Add("loaded " + s.Name);
        Host.World.Scenes.Unloaded += s => _journal.Add("unloaded " + s.Name);
        Host.World.Scenes.ActiveChanged += (from, to) => _journal.Add($"active {from?.Name ?? "-"}>{to?.Name ?? "-"}");
    }

    [Theory]
    // An additive load joins the open scenes and leaves the active one.
    [InlineData("A +B", "A B", "A", "A.root B.root", "active ->A|loaded A|loaded B")]
    // A single load replaces every open scene, additive ones too.
    [InlineData("A +B C", "C", "C", "C.root", "active ->A|loaded A|loaded B|A.destroyed|B.destroyed|unloaded A|unloaded B|active A>C|loaded C")]
    // Unloading marks the roots at once and runs their hooks at the end of the frame.
    [InlineData("A +B -B", "A", "A", "A.root", "active ->A|loaded A|loaded B|unloaded B")]
    [InlineData("A +B -B step", "A", "A", "A.root", "active ->A|loaded A|loaded B|unloaded B|B.destroyed")]
    // Unloading the active scene makes the first other open scene active; the last one leaves none.
    [InlineData("A +B -A step", "B", "B", "B.root", "active ->A|loaded A|loaded B|unloaded A|active A>B|A.destroyed")]
    [InlineData("A -A step", "", "-", "", "active ->A|loaded A|unloaded A|active A>-|A.destroyed")]
    // The first scene is active even when it was loaded additively.
    [InlineData("+A", "A", "A", "A.root", "active ->A|loaded A")]
    // Roots made in code join the active scene and leave with it; kept roots stay.
    [InlineData("A +B !B new:x new:y keep:y -B step", "A", "A", "A.root y", "active ->A|loaded A|loaded B|active A>B|unloaded B|active B>A|B.destroyed")]
    // A root moved under another scene's object goes with that scene; one freed again keeps the scene it was in.
    [InlineData("A +B adopt:A.root>B.root -B step", "A", "A", "", "active ->A|loaded A|loaded B|unloaded B|A.destroyed|B.destroyed")]
    [InlineData("A +B free:B.child -B step", "A", "A", "A.root", "active ->A|loaded A|loaded B|unloaded B|B.destroyed")]
    public void Scene_scripts_end_with_the_expected_open_scenes_roots_and_events(string script, string open, string active, string roots, string journal)
    {
        foreach (var step in script.Split(' '))
            Run(step);

        var scenes = Host.World.Scenes;
        Assert.Equal(open, string.Join(' ', scenes.Open.Select(s => s.Name)));
        Assert.Equal(active, scenes.Active?.Name ?? "-");
        Assert.Equal(roots, string.Join(' ', Host.World.Roots.Where(r => !r.IsDestroyed).Select(r => r.Name).Order(StringComparer.Ordinal)));
        Assert.Equal(journal, string.Join('|', _journal));
    }

    [Fact]
    public void Unloading_a_scene_that_is_not_open_is_refused_and_changes_nothing()
    {
        var scene = Host.World.Scenes.Load(File("A"));
        Host.World.Scenes.Unload(scene);
        var again = Assert.Throws<InvalidOperationException>(() => Host.World.Scenes.Unload(scene));
        Assert.Contains("'A' is not open", again.Message);
        Assert.False(scene.IsLoaded);
        Assert.Throws<InvalidOperationException>(() => Host.World.Scenes.SetActive(scene));
    }

    [Theory]
    [InlineData(true, "A", "A.root")]
    [InlineData(false, "-", "")]
    public void A_scene_file_that_cannot_be_built_opens_nothing_and_leaves_none_of_its_objects(bool additive, string active, string roots)
    {
        Host.World.Scenes.Load(File("A"));
        var bad = SceneData.Parse("""{ "name": "Bad", "objects": [ { "name": "half" }, { "name": "x", "components": [ { "type": "Nope" } ] } ] }""", "Bad");
        Assert.Throws<SceneFormatException>(() => Host.World.Scenes.Load(bad, additive));
        Assert.DoesNotContain(Host.World.Scenes.Open, s => s.Name == "Bad");
        Assert.Equal(active, Host.World.Scenes.Active?.Name ?? "-");
        Assert.Equal(roots, string.Join(' ', Host.World.Roots.Select(r => r.Name)));
    }

    [Fact]
    public void A_scene_knows_its_roots_and_children_know_their_scene()
    {
        var a = Host.World.Scenes.Load(File("A"));
        var b = Host.World.Scenes.Load(File("B"), additive: true);
        Assert.Equal(["A.root"], a.Roots.Select(r => r.Name));
        Assert.Same(b, SceneObject.Find("B.child")!.Scene);
        Assert.Same(b, Host.World.Scenes.Find("B"));
        Assert.Equal("A", Engine.Scenes.CurrentName);
    }

    private void Run(string step)
    {
        var scenes = Host.World.Scenes;
        var (verb, arg) = step.IndexOf(':', StringComparison.Ordinal) is var colon and > 0 ? (step[..colon], step[(colon + 1)..]) : (step, "");
        switch (verb)
        {
            case "step":
                Host.Step();
                break;
            case "new":
                _ = new SceneObject(arg);
                break;
            case "keep":
                RootNamed(arg).KeepAcrossLoads();
                break;
            case "adopt":
                var names = arg.Split('>');
                RootNamed(names[0]).SetParent(RootNamed(names[1]));
                break;
            case "free":
                SceneObject.Find(arg)!.SetParent(null);
                break;
            default:
                var name = step.TrimStart('+', '-', '!');
                if (step[0] == '-')
                    scenes.Unload(scenes.Find(name)!);
                else if (step[0] == '!')
                    scenes.SetActive(scenes.Find(name)!);
                else
                    scenes.Load(File(name), additive: step[0] == '+');
                break;
        }
    }

    private SceneObject RootNamed(string name) => Host.World.Roots.Single(r => r.Name == name);

    private SceneData File(string name) => SceneData.Parse(
        $$"""{ "name": "{{name}}", "objects": [ { "name": "{{name}}.root", "components": [ { "type": "SceneSetProbe", "fields": { "label": "{{name}}" } } ], "children": [ { "name": "{{name}}.child" } ] } ] }""",
        name);

    public sealed class Probe : Behaviour
    {
        public string label = "?";

        internal static Action<string>? Note;

        protected override void Destroyed() => Note?.Invoke(label + ".destroyed");
    }
}
