using Korvo.Engine;
using Korvo.Engine.Desktop;
using Korvo.Testing;

namespace Korvo.Bench.Game;

/// <summary>
/// The game scene's frames in the window: the world's step with the measured delta, then the window's own part
/// (input, the cameras' clears, painting the display list, the uploads and the swap). Needs a display (Xvfb).
/// </summary>
public class WindowGameFrameBench : GameFrameBench
{
    private DesktopHost _host = null!;

    protected override void OpenHost(string root)
    {
        // The game's texts in the build's font, as the launcher registers it.
        var fonts = Directory.CreateDirectory(Path.Combine(root, "content", "fonts")).FullName;
        File.Copy(Path.Combine(Repository.Root, "content", "fonts", "font1.ttf"), Path.Combine(fonts, "font1.ttf"));
        Fonts.Register("font1", "fonts/font1");
        _host = new DesktopHost(DesktopWindow.Open(), DeviceProfile.Known[0]);

        // Frames as fast as the window can draw them: the bench measures work, not the wait for the next frame.
        EngineSettings.TargetFrameRate = 1000;
    }

    protected override void Step() => _host.RunFrame();

    protected override void CloseHost() => _host.Dispose();
}
