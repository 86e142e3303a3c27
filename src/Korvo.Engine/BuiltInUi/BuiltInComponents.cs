/*
 * Hands the concrete component types to ComponentRegistry in one call, so a new built-in component
 * needs its own line here; ScreenElement is left out because it is abstract.
 */
namespace Korvo.Engine;

/// <summary>The engine's own component types, which every scene and template may name.</summary>
internal static class BuiltInComponents
{
    public static void RegisterAll()
    {
        ComponentRegistry.Register<ScreenCanvas>();
        ComponentRegistry.Register<ScreenGroup>();
        ComponentRegistry.Register<PanelImage>();
        ComponentRegistry.Register<TextLabel>();
        ComponentRegistry.Register<PushButton>();
        ComponentRegistry.Register<FillBar>();
        ComponentRegistry.Register<AudioListener>();
        ComponentRegistry.Register<AudioSource>();
        ComponentRegistry.Register<SceneCamera>();
    }
}
