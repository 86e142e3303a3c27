using Korvo.Plume;

namespace Korvo.Launcher;

/// <summary>The launcher's UI scenes set the toolkit up as the launch does: a 1080 x 2160 design matched by width, then the start-up UI settings.</summary>
internal static class UiSetup
{
    public static void Configure()
    {
        UiRoot.Inst.SetContentScale(1080, 2160, UiScreenMatch.Width);
        GameStart.ConfigureToolkit();
    }
}
