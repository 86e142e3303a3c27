namespace Korvo.Engine.Desktop;

/// <summary>
/// What the window shows before the world has drawn anything: the window's title, centred on the device
/// screen, so the first frame is not an empty colour while the scene comes. Once the world draws, it is gone.
/// </summary>
internal sealed class Splash
{
    private const float TitleSize = 120;
    private static readonly Rgba TitleColour = new(226, 230, 238);

    private DisplayList? _title;

    public Splash(string title, DeviceProfile device)
    {
        _title = new DisplayList();
        _title.Text(new RectF(0, 0, device.ScreenWidth, device.ScreenHeight), title, string.Empty, TitleSize, TitleColour, TextAlign.Center, TextVerticalAlign.Middle, bold: true);
    }

    /// <summary>The title while <paramref name="world"/> is still empty, then the world's own list.</summary>
    public DisplayList Over(DisplayList world)
    {
        if (_title is not null && world.Count > 0)
            _title = null;
        return _title ?? world;
    }
}
