/*
 * One Register call hands each component type to the static ComponentRegistry, engine, launch and
 * SDK panel types alike; a further component that scenes should be able to name needs its own line
 * here.
 */
using Korvo.Core;
using Korvo.Engine;
using VellSDK;

/// <summary>The system's component types that scene files may name.</summary>
public static class SystemComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<Setting>();
        ComponentRegistry.Register<Updater>();
        ComponentRegistry.Register<UpdateScreen>();
        ComponentRegistry.Register<GameStart>();
        ComponentRegistry.Register<CameraViewportAdapter>();
        ComponentRegistry.Register<InitKorvo>();
        ComponentRegistry.Register<OrderSetting>();
        ComponentRegistry.Register<MeshRenderer>();
        ComponentRegistry.Register<SdkPanelScreen>();
        ComponentRegistry.Register<Func>();
    }
}
