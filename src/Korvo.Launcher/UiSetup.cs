using Korvo.Engine;
using Korvo.Plume;

namespace Korvo.Launcher;

/// <summary>The UI toolkit's global set-up of the launcher's UI scenes: a 1080 x 2160 design matched by width, the content font, the click sound.</summary>
internal static class UiSetup
{
    public static void Configure()
    {
        UiRoot.Inst.SetContentScale(1080, 2160, UiScreenMatch.Width);
        UiSettings.RaiseWindowOnClick = false;
        UiSettings.DefaultFont = "font1";
        var font = UiFonts.Get("font1");
        font.CustomBold = true;
        UiFonts.Register(font);
        UiSettings.ButtonClickSound = new UiSound(BuildResources.Load<AudioClip>("Audio/UI_click"));
        UiSettings.ModalLayerColor = new Rgba(0, 0, 0, 204);
    }
}
