using Korvo.Engine;

/// <summary>
/// Keeps its camera's picture at the aspect the launch screen had: the target aspect is fixed once from
/// the screen and the design sizes of <see cref="Setting"/>, then every layout change fits the viewport
/// to it with bars above and below (taller screens) or left and right (wider screens).
/// </summary>
public class CameraViewportAdapter : Behaviour
{
    private const float DesignHeightCap = 2200f;
    private const float HeightTrim = -9.9999997e-06f;

    /// <summary>Target width ÷ height; replaced at creation, so a value stored with the scene has no effect.</summary>
    public float targetAspect = 1.7777778f;

    /// <summary>The camera of this object; one is added when the object has none.</summary>
    public SceneCamera? mainCamera;

    protected override void Created()
    {
        mainCamera = Owner.GetComponent<SceneCamera>() ?? Owner.AddComponent<SceneCamera>();
        var screen = DeviceProfile.Current;
        // A screen without area has no aspect: keep the default until a real one is known.
        if (screen.ScreenWidth <= 0 || screen.ScreenHeight <= 0)
            return;
        var target = getAdaptScreen2(screen.ScreenWidth, screen.ScreenHeight);
        targetAspect = (float)target[0] / target[1];
        UpdateViewport();
    }

    protected override void LayoutResized() => UpdateViewport();

    /// <summary>The target size in screen pixels: the screen's width and its design height clamped to the design range, scaled back.</summary>
    private List<int> getAdaptScreen2(float originWidth, float originHeight)
    {
        float width = Setting.targetWidth;
        var designHeight = (int)(originHeight / originWidth * width);
        float height = designHeight > DesignHeightCap
            ? DesignHeightCap
            : Math.Min(Setting.targetMaxHeight, Math.Max(Setting.targetMinHeight, designHeight));
        return [(int)originWidth, (int)(height * originWidth / width)];
    }

    private void UpdateViewport()
    {
        var screen = DeviceProfile.Current;
        if (mainCamera is null || screen.ScreenWidth <= 0 || screen.ScreenHeight <= 0 || !(targetAspect > 0))
            return;
        var r = (float)screen.ScreenWidth / screen.ScreenHeight / targetAspect;
        if (r < 1)
        {
            // Relatively taller screen: full width, bars above and below.
            var height = r + HeightTrim;
            mainCamera.Viewport = new RectF(0, (1 - height) * 0.5f, 1, height);
        }
        else
        {
            var width = 1 / r;
            mainCamera.Viewport = new RectF((1 - width) * 0.5f, 0, width, 1);
        }
    }
}
