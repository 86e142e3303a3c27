/*
 * Describes a screen and device, and holds the one profile in force for the whole process in
 * Current. ScreenCanvas reads it at each draw, so a newly set profile changes size and scale from
 * the next draw on.
 */
namespace Korvo.Engine;

/// <summary>The screen and device the program runs on, or poses as.</summary>
public sealed record DeviceProfile(string Name, int ScreenWidth, int ScreenHeight, RectF SafeArea, string DeviceModel, RuntimePlatform Platform)
{
    /// <summary>Profiles a desktop run can pose as (the launcher's --device).</summary>
    public static readonly IReadOnlyList<DeviceProfile> Known =
    [
        new("desktop", 1080, 2160, new RectF(0, 0, 1080, 2160), "Desktop", RuntimePlatform.Editor),
        new("iphone-x", 1125, 2436, new RectF(0, 132, 1125, 2202), "iPhone10,3", RuntimePlatform.IPhone),
        new("iphone-11", 828, 1792, new RectF(0, 96, 828, 1664), "iPhone12,1", RuntimePlatform.IPhone),
        new("iphone-8", 750, 1334, new RectF(0, 0, 750, 1334), "iPhone10,1", RuntimePlatform.IPhone),
        new("android-tall", 1080, 2340, new RectF(0, 0, 1080, 2340), "Pixel 5", RuntimePlatform.Android),
        new("android-16x9", 1080, 1920, new RectF(0, 0, 1080, 1920), "Galaxy S7", RuntimePlatform.Android),
    ];

    /// <summary>
    /// Static initializers run in textual order, so this has to stay below Known, which would still
    /// be null above it.
    /// </summary>
    private static DeviceProfile _current = Known[0];

    public static DeviceProfile Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Case is ignored, so "iPhone-X" finds "iphone-x". An unknown name gives null, which the
    /// setter of Current rejects.
    /// </summary>
    public static DeviceProfile? Named(string name) =>
        Known.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
}
