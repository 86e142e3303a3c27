namespace Korvo.Engine;

/// <summary>
/// A camera of the scene. It draws into its viewport, a rectangle in normalised screen coordinates
/// (x, y, width and height from 0 to 1, y measured from the bottom edge); the screen outside every
/// viewport shows the host's bars. The display list (UI, the game's drawing) goes over the whole screen.
/// </summary>
public sealed class SceneCamera : Behaviour
{
    public static readonly RectF FullViewport = new(0, 0, 1, 1);

    public RectF Viewport { get; set; } = FullViewport;

    /// <summary>The colour the camera clears its viewport to.</summary>
    public Rgba Background { get; set; } = new(12, 14, 20);

    /// <summary>The viewport in screen units of a screen of that size (origin top left, y down).</summary>
    public RectF ScreenRect(int screenWidth, int screenHeight)
    {
        var v = Viewport;
        return new RectF(v.X * screenWidth, (1 - v.Y - v.Height) * screenHeight, v.Width * screenWidth, v.Height * screenHeight);
    }
}
