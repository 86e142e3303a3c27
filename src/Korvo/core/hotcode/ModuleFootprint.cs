using Korvo.Engine;
using Korvo.Plume;

namespace Korvo.Core;

/// <summary>
/// What was in the world when a module was entered: the roots, the open scenes and the UI root's
/// children. Whatever appeared after that is the module's, and goes when the module is swapped out.
/// </summary>
internal sealed class ModuleFootprint
{
    private readonly World _world;
    private readonly HashSet<SceneObject> _roots;
    private readonly HashSet<Scene> _scenes;
    private readonly HashSet<UiObject> _ui;

    private ModuleFootprint(World world)
    {
        _world = world;
        _roots = [.. world.Roots];
        _scenes = [.. world.Scenes.Open];
        _ui = [.. UiRoot.Inst.Children];
    }

    public static ModuleFootprint Take() => new(World.Current);

    /// <summary>Closes the scenes the module opened, destroys the roots it made and disposes the UI it added.</summary>
    public void Sweep()
    {
        foreach (var scene in _world.Scenes.Open.Where(s => !_scenes.Contains(s)).ToArray())
            _world.Scenes.Unload(scene);
        foreach (var root in _world.Roots.Where(r => !r.IsDestroyed && !_roots.Contains(r)).ToArray())
            root.Destroy();
        var ui = UiRoot.Inst;
        foreach (var child in ui.Children.Where(c => !_ui.Contains(c)).ToArray())
            ui.RemoveChild(child, dispose: true);
    }
}
