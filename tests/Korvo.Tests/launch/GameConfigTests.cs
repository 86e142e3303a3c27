/*
 * Checks how the top size is chosen from the device profile and kept in the stored settings.
 */
using Korvo.Engine;
using Korvo.Testing;

namespace Korvo.Tests.Launch;

public class GameConfigTests : EngineTest
{
    /// <summary>
    /// The model outranks the safe area: "iPhone12,5" gives 78 despite an inset of 132. Its match
    /// is case-sensitive, as the "iphone11,8" row shows. An inset is truncated, 96.7 to 96, and
    /// without one the aspect decides. A null means nothing is stored and TOP_SIZE reads 0.
    /// </summary>
    [Theory]
    [InlineData("iPhone11,8", 828, 1792, 0f, 85)]
    [InlineData("iPhone12,5", 1242, 2688, 132f, 78)]
    [InlineData("iPhone10,6", 1125, 2436, 0f, 85)]
    [InlineData("Pixel", 1080, 2340, 0f, 85)]
    [InlineData("Pixel", 1080, 2000, 0f, 79)]
    [InlineData("Pixel", 1080, 1950, 0f, 30)]
    [InlineData("Pixel", 1080, 2340, 96.7f, 96)]
    [InlineData("Pixel", 1080, 1920, 0f, null)]
    [InlineData("Pixel", 720, 1280, 0f, null)]
    [InlineData("iphone11,8", 1080, 1920, 0f, null)]
    public void The_top_size_is_computed_from_model_safe_area_or_aspect(string model, int width, int height, float safeY, int? expected)
    {
        DeviceProfile.Current = new DeviceProfile("test", width, height, new RectF(0, safeY, width, height - safeY), model, RuntimePlatform.Android);
        GameConfig.InitTopSize();
        Assert.Equal(expected.HasValue, StoredSettings.HasKey("TOP_SIZE"));
        Assert.Equal(expected ?? 0, GameConfig.TOP_SIZE);
    }

    [Fact]
    public void A_stored_top_size_is_never_recomputed()
    {
        DeviceProfile.Current = new DeviceProfile("a", 1080, 2340, new RectF(0, 0, 1080, 2340), "Pixel", RuntimePlatform.Android);
        GameConfig.InitSetting();
        // Computed afresh, this second screen would give 30, so 85 proves that the stored value
        // won.
        DeviceProfile.Current = new DeviceProfile("b", 1080, 1950, new RectF(0, 0, 1080, 1950), "Pixel", RuntimePlatform.Android);
        GameConfig.InitTopSize();
        Assert.Equal(85, GameConfig.TOP_SIZE);
    }
}
