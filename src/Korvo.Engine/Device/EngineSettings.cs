namespace Korvo.Engine;

/// <summary>Process-wide settings of the running application that a host applies where its platform has them.</summary>
public static class EngineSettings
{
    /// <summary>The <see cref="SleepTimeout"/> that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary>The <see cref="SleepTimeout"/> that leaves the device's own setting in force.</summary>
    public const int SystemSetting = -2;

    /// <summary>More than one pointer at once; the desktop has one mouse pointer either way.</summary>
    public static bool MultiTouch { get; set; } = true;

    /// <summary>Seconds without input before the screen may dim, or one of the constants; the desktop leaves its screen saver alone.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Frames per second the host aims for; 0 or less means the host's own default.</summary>
    public static int TargetFrameRate { get; set; }
}
