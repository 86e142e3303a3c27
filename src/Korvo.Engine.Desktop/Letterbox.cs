namespace Korvo.Engine.Desktop;

/// <summary>
/// How the device profile's screen sits in the window: one uniform scale, centred, with bars on
/// the sides that are too long. Positions in device units map to window pixels and back.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    /// <summary>Share of the monitor a new window may take; the rest is left to task bars and the title bar.</summary>
    public const float MonitorShare = 0.9f;

    public static Letterbox Fit(int windowWidth, int windowHeight, int deviceWidth, int deviceHeight)
    {
        var scale = Math.Min(windowWidth / (float)deviceWidth, windowHeight / (float)deviceHeight);
        scale = Math.Max(scale, 0f);
        return new Letterbox(scale, (windowWidth - (deviceWidth * scale)) / 2, (windowHeight - (deviceHeight * scale)) / 2);
    }

    /// <summary>
    /// The first window size for a device on a monitor: as large as fits in <see cref="MonitorShare"/>
    /// of it with the device's aspect, never larger than the device itself.
    /// </summary>
    public static (int Width, int Height) WindowFor(int deviceWidth, int deviceHeight, int monitorWidth, int monitorHeight)
    {
        var scale = Math.Min(1f, Math.Min(monitorWidth * MonitorShare / deviceWidth, monitorHeight * MonitorShare / deviceHeight));
        return (Math.Max(1, (int)float.Round(deviceWidth * scale)), Math.Max(1, (int)float.Round(deviceHeight * scale)));
    }

    /// <summary>A window position in device units.</summary>
    public (float X, float Y) ToDevice(float windowX, float windowY) =>
        Scale > 0 ? ((windowX - OffsetX) / Scale, (windowY - OffsetY) / Scale) : (float.NaN, float.NaN);

    /// <summary>A rectangle in device units as window pixels.</summary>
    public RectF ToWindow(RectF rect) =>
        new(OffsetX + (rect.X * Scale), OffsetY + (rect.Y * Scale), rect.Width * Scale, rect.Height * Scale);
}
