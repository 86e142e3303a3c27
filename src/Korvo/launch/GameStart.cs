using Korvo.Core;
using Korvo.Engine;
using Korvo.Plume;
using UI.Out;

/// <summary>
/// The launch scene's entry: prepares the UI toolkit and the screen, adds the built-in UI packages,
/// starts the login music and shows the start window, which runs the rest of the launch by itself.
/// </summary>
public class GameStart : Behaviour
{
    public const string ClickSoundPath = "Audio/UI_click";

    /// <summary>Art packages come before the component packages that use them.</summary>
    public static readonly string[] BuiltInPackages =
        ["Plume/" + ConstPkgName.Art_Common, "Plume/" + ConstPkgName.Art_Start, "Plume/" + ConstPkgName.Com_Common, "Plume/" + ConstPkgName.Com_Start];

    private const string FontName = "font1";

    protected override void Started()
    {
        UiRoot.Inst.SetContentScale(1080, 2160, UiScreenMatch.Width);
        EngineLog.Log("GameStart2222");
        ConfigureToolkit();
        UIStartWindow.AskGateEarly();
        DroppedTask.Watch(ShowStartWindow());
    }

    // In the window the packages are read and decoded on a worker, and the music and the window each take a frame of their own.
    private static async Task ShowStartWindow()
    {
        await PlumePkgLoadHelper.AddPackagesFromAssetsAsync(BuiltInPackages);
        StartLoginMusic();
        await World.Current.Background.NextFrame();
        UIStartWindow.inst.Show();
        EngineSettings.MultiTouch = false;
        EngineSettings.SleepTimeout = EngineSettings.NeverSleep;
        UiSettings.WindowModalWaiting = UiPackages.UrlOf(ConstPkgName.Com_Common, "winModal");
        EngineSettings.TargetFrameRate = 60;
    }

    /// <summary>The toolkit's global settings for the start-up UI: window raising, the font, the click sound, the modal colour.</summary>
    public static void ConfigureToolkit()
    {
        UiSettings.RaiseWindowOnClick = false;
        UiSettings.DefaultFont = FontName;
        var font = UiFonts.Get(FontName);
        font.CustomBold = true;
        UiFonts.Register(font);
        UiSettings.ButtonClickSound = new UiSound(LoadClickSound());
        UiSettings.ModalLayerColor = new Rgba(0, 0, 0, 204);
    }

    // Without its mixer there is no music; the launch goes on all the same.
    private static void StartLoginMusic()
    {
        try
        {
            AudioMgr.InitBgm();
            AudioMgr.PlayLoginBgm();
        }
        catch (InvalidOperationException e)
        {
            EngineLog.Error(e.Message);
        }
    }

    // A click sound that is missing or unreadable leaves the buttons silent; it never stops the launch.
    private static AudioClip? LoadClickSound()
    {
        try
        {
            return BuildResources.Load<AudioClip>(ClickSoundPath);
        }
        catch (InvalidDataException e)
        {
            EngineLog.Warning(e.Message);
            return null;
        }
    }
}
