using Korvo.Engine;

namespace Korvo.Plume;

/// <summary>Process-wide settings of the toolkit.</summary>
public static class UiSettings
{
    /// <summary>A window pressed anywhere comes to the front of the other windows.</summary>
    public static bool RaiseWindowOnClick { get; set; } = true;

    /// <summary>Font of texts that name none; empty means the first font the engine knows.</summary>
    public static string DefaultFont { get; set; } = string.Empty;

    /// <summary>Played by every button when it is clicked.</summary>
    public static UiSound? ButtonClickSound { get; set; }

    /// <summary>Volume of the toolkit's own sounds, 0 and up.</summary>
    public static float SoundVolume { get; set; } = 1f;

    /// <summary>Drawn over the screen under the topmost modal window.</summary>
    public static Rgba ModalLayerColor { get; set; } = new(0, 0, 0, 102);

    /// <summary>Item URL of the component a window shows while it waits (<see cref="UiWindow.ShowWaiting"/>).</summary>
    public static string? WindowModalWaiting { get; set; }
}
