/*
 * Checks the viewport that the adapter gives its camera for a range of screen sizes. A test sets
 * the current device profile, adds the adapter to an object with a camera, and compares the target
 * aspect and the normalized viewport rectangle. The target aspect is settled when the component is
 * created, so the profile must be set before that; later screen changes are picked up while frames
 * run.
 */
using Korvo.Engine;
using Korvo.Testing;

namespace Korvo.Tests.Launch;

/// <summary>The camera keeps the launch screen's aspect: fixed once at creation, fitted again on every layout change.</summary>
public sealed class CameraViewportAdapterTests : EngineTest
{
    public CameraViewportAdapterTests() => SystemComponents.Register();

    /// <summary>
    /// A screen wider than the target gets side bars: 1080x1920 is 0.5625, so the width is 0.509434
    /// / 0.5625 = 0.90566 and x is half the rest, 0.04717. A taller one gets bars above and below,
    /// and there the expected height lies 0.00001 under the plain ratio: 2160 / 2200 = 0.981818
    /// against 0.981808.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float, float> Screens => new()
    {
        // screen -> target aspect, viewport x, y, width, height
        { 1080, 2160, 0.5f, 0f, 0f, 1f, 1f },
        { 1080, 1920, 0.509434f, 0.04717f, 0f, 0.90566f, 1f },
        { 1080, 2340, 0.490909f, 0f, 0.02992f, 1f, 0.940161f },
        { 1080, 2200, 0.5f, 0f, 0.009096f, 1f, 0.981808f }, // 2200 is not above the cap: clamped to 2160
        { 1080, 2201, 1080f / 2200, 0f, 0.000232f, 1f, 0.999536f }, // above it: the cap itself
        { 720, 1600, 720f / 1466, 0f, 0.04188f, 1f, 0.91624f }, // 1466.67 truncated
        { 1200, 2000, 0.509554f, 0.075372f, 0f, 0.849257f, 1f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_viewport_keeps_the_target_aspect_with_bars_on_the_long_sides(int width, int height, float aspect, float x, float y, float w, float h)
    {
        DeviceProfile.Current = Screen(width, height);

        var adapter = Camera().AddComponent<CameraViewportAdapter>();

        Assert.Equal(aspect, adapter.targetAspect, 5);
        AssertViewport(adapter.mainCamera!.Viewport, x, y, w, h);
    }

    [Fact]
    public void A_stored_target_aspect_is_replaced_and_a_missing_camera_is_added()
    {
        // The stored 3.5 must lose to the computed 0.5, and the object has no SceneCamera, so the
        // adapter has to supply one.
        WriteContent("s.json", """
            { "objects": [ { "name": "cam", "components": [ { "type": "CameraViewportAdapter", "fields": { "targetAspect": 3.5 } } ] } ] }
            """);

        Scenes.Load("s");

        var obj = SceneObject.Find("cam")!;
        var adapter = obj.GetComponent<CameraViewportAdapter>()!;
        Assert.Equal(0.5f, adapter.targetAspect);
        Assert.Same(obj.GetComponent<SceneCamera>(), adapter.mainCamera);
        Assert.Equal(SceneCamera.FullViewport, adapter.mainCamera!.Viewport);
    }

    [Fact]
    public void After_the_screen_changes_size_the_bars_follow_it_but_the_aspect_stays_the_one_of_creation()
    {
        var adapter = Camera().AddComponent<CameraViewportAdapter>();
        Host.Step();

        DeviceProfile.Current = Screen(1080, 1920);
        Host.Step();

        Assert.Equal(0.5f, adapter.targetAspect);
        // Width is the kept aspect over the new one, 0.5 / 0.5625 = 0.888889. An aspect computed
        // afresh for 1080x1920 would be 0.509434 and give 0.90566.
        AssertViewport(adapter.mainCamera!.Viewport, 0.055556f, 0f, 0.888889f, 1f);
    }

    [Fact]
    public void A_screen_without_area_leaves_the_viewport_alone()
    {
        DeviceProfile.Current = Screen(0, 2160);

        var adapter = Camera().AddComponent<CameraViewportAdapter>();
        Host.Step();

        // With a width of 0 no aspect is computed, so the field keeps its initial 16:9 value.
        Assert.Equal(1.7777778f, adapter.targetAspect);
        Assert.Equal(SceneCamera.FullViewport, adapter.mainCamera!.Viewport);
    }

    private static SceneObject Camera()
    {
        var obj = new SceneObject("camera");
        obj.AddComponent<SceneCamera>();
        return obj;
    }

    /// <summary>
    /// The safe area is resized along with the screen, so it covers the whole screen and adds no
    /// inset.
    /// </summary>
    private static DeviceProfile Screen(int width, int height) =>
        DeviceProfile.Known[0] with { ScreenWidth = width, ScreenHeight = height, SafeArea = new RectF(0, 0, width, height) };

    private static void AssertViewport(RectF v, float x, float y, float w, float h)
    {
        Assert.Equal(x, v.X, 5);
        Assert.Equal(y, v.Y, 5);
        Assert.Equal(w, v.Width, 5);
        Assert.Equal(h, v.Height, 5);
    }
}
