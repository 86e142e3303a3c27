namespace Korvo.Engine;

/// <summary>
/// The root of a built-in UI tree. It draws the elements of its object and its descendants each frame,
/// scaled so its reference width fills the screen, over an optional backdrop that can swallow input.
/// </summary>
public sealed class ScreenCanvas : Behaviour, IPointerTarget
{
    private Action? _draw;
    private HexColor _backdrop = new("#00000000");

    public float ReferenceWidth { get; set; } = 1080;

    /// <summary>"#rrggbbaa" drawn over the whole screen under the elements.</summary>
    public string BackdropColor
    {
        get => _backdrop.Text;
        set => _backdrop = new(value);
    }

    /// <summary>Whether the backdrop keeps pointer events from what lies under the canvas.</summary>
    public bool BlocksInput { get; set; } = true;

    string IPointerTarget.PointerName => Name;

    protected override void Created()
    {
        _draw = Draw;
        Owner.World.BuildingDisplay += _draw;
    }

    protected override void Destroyed()
    {
        if (_draw is not null)
            Owner.World.BuildingDisplay -= _draw;
    }

    private void Draw()
    {
        if (!IsLive)
            return;
        var device = DeviceProfile.Current;
        var screen = new RectF(0, 0, device.ScreenWidth, device.ScreenHeight);
        var scale = device.ScreenWidth / ReferenceWidth;
        var display = Owner.World.Display;
        if (_backdrop.Value.A > 0 || BlocksInput)
            display.Quad(screen, _backdrop.Value, 0, BlocksInput ? this : null);
        DrawTree(display, Owner, new RectF(0, 0, ReferenceWidth, device.ScreenHeight / scale), scale);
    }

    private static void DrawTree(DisplayList display, SceneObject obj, RectF parent, float scale)
    {
        if (!obj.ActiveInHierarchy)
            return;
        var rect = parent;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ScreenElement { Enabled: true, IsDestroyed: false } e)
            {
                rect = e.Place(parent);
                e.Draw(display, new RectF(rect.X * scale, rect.Y * scale, rect.Width * scale, rect.Height * scale), scale);
                break;
            }
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
            DrawTree(display, children[i], rect, scale);
    }

    void IPointerTarget.PointerDown(in PointerEvent e)
    {
    }

    void IPointerTarget.PointerMove(in PointerEvent e)
    {
    }

    void IPointerTarget.PointerUp(in PointerEvent e, bool click)
    {
    }
}
