/*
 * Takes the top spacer height from the first source that answers: a stored value, a known device
 * model, the safe area's top inset, then the screen's aspect. TOP_SIZE writes the result to
 * StoredSettings, so later calls stop at the key check. When no source applies nothing is stored,
 * and the next call works through them again.
 */
using Korvo.Engine;

/// <summary>Keeper of the stored setting "TOP_SIZE": the height of the start window's top spacer.</summary>
public class GameConfig
{
    private const string TopSizeKey = "TOP_SIZE";
    private const float SixteenByNine = 1.7777778f;

    private static readonly (string[] Models, int TopSize)[] NotchedModels =
    [
        (["iPhone10,3", "iPhone10,6", "iPhone11,2"], 85),
        (["iPhone11,4", "iPhone11,6"], 78),
        (["iPhone11,8", "iPhone12,1", "iPhone12,3"], 85),
        (["iPhone12,5"], 78),
    ];

    public static int TOP_SIZE
    {
        get => StoredSettings.GetInt(TopSizeKey);
        set => StoredSettings.SetInt(TopSizeKey, value);
    }

    public static void InitSetting() => InitTopSize();

    /// <summary>Computes the spacer height once per installation.</summary>
    public static void InitTopSize()
    {
        if (StoredSettings.HasKey(TopSizeKey))
            return;
        var device = DeviceProfile.Current;
        foreach (var (models, topSize) in NotchedModels)
        {
            if (models.Any(m => device.DeviceModel.Contains(m, StringComparison.Ordinal)))
            {
                TOP_SIZE = topSize;
                return;
            }
        }

        if (device.SafeArea.Y > 0)
        {
            TOP_SIZE = (int)device.SafeArea.Y;
            return;
        }

        // The cast keeps the fraction: 1080 wide by 2340 high gives about 2.167, roughly 420 after
        // scaling, capped at 85.
        var aspect = (float)device.ScreenHeight / device.ScreenWidth;
        if (aspect > SixteenByNine)
            TOP_SIZE = Math.Min(85, (int)((aspect - SixteenByNine) * 1080f));
    }
}
