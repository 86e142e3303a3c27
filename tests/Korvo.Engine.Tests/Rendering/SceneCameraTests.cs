/*
 * Checks that a camera's viewport, given in fractions from the bottom left, becomes a screen
 * rectangle measured from the top, and that a scene file can set the viewport and background
 * fields.
 */
using Korvo.Testing;

namespace Korvo.Engine.Tests.Rendering;

public class SceneCameraTests : EngineTest
{
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 1080f, 2160f)]
    [InlineData(0f, 0.25f, 1f, 0.5f, 0f, 540f, 1080f, 1080f)] // y counts from the bottom edge
    [InlineData(0.1f, 0f, 0.8f, 1f, 108f, 0f, 864f, 2160f)]
    public void The_normalised_viewport_maps_to_screen_units_with_y_down(float x, float y, float w, float h, float sx, float sy, float sw, float sh)
    {
        var camera = new SceneObject("camera").AddComponent<SceneCamera>();
        camera.Viewport = new RectF(x, y, w, h);

        // The top edge is (1 - y - h) times the height: for y 0.25 and h 0.5 that is 0.25 * 2160 =
        // 540.
        var r = camera.ScreenRect(1080, 2160);

        Assert.Equal(sx, r.X, 3);
        Assert.Equal(sy, r.Y, 3);
        Assert.Equal(sw, r.Width, 3);
        Assert.Equal(sh, r.Height, 3);
    }

    [Fact]
    public void A_scene_file_sets_the_viewport_and_background()
    {
        WriteContent("cam.json", """
            { "objects": [ { "name": "Main Camera", "components": [ { "type": "SceneCamera",
              "fields": { "Viewport": { "X": 0, "Y": 0.1, "Width": 1, "Height": 0.8 }, "Background": { "R": 1, "G": 2, "B": 3, "A": 255 } } } ] } ] }
            """);

        Engine.Scenes.Load("cam");

        var camera = SceneObject.Find("Main Camera")!.GetComponent<SceneCamera>()!;
        Assert.Equal(new RectF(0, 0.1f, 1, 0.8f), camera.Viewport);
        // The file gives A as 255 and the expected colour leaves it out, so this also relies on
        // the three-value constructor being opaque.
        Assert.Equal(new Rgba(1, 2, 3), camera.Background);
    }
}
