/*
 * Loads the demo scene into a headless host and checks the display list that its frames leave
 * behind. xUnit constructs the class anew for each test case, so every case gets its own host and
 * a freshly loaded scene, and disposes it afterwards. The click and drawing tests read the host's
 * display list through two small helpers, while the layout test computes its boxes from a device
 * profile alone.
 */
using Korvo.Engine;
using Korvo.Launcher.Demo;

namespace Korvo.Launcher.Tests;

/// <summary>The demo scene without a window: what it puts on the display list and how its button answers.</summary>
public sealed class DemoBoardTests : IDisposable
{
    private readonly HeadlessHost _host;

    public DemoBoardTests()
    {
        BuildResources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        DemoBoard.Register();
        _host = new HeadlessHost(DeviceProfile.Named("iphone-8"));
        Scenes.Load(DemoBoard.ScenePath);
        // Without this frame the tests would read the display list before the loaded scene had
        // been stepped.
        _host.Step();
    }

    [Fact]
    public void Clicking_the_button_changes_the_label_each_time()
    {
        Assert.Contains(DemoBoard.UnclickedText, Texts());

        _host.Click(DemoBoard.ButtonName);
        // Read with no further step, so the click itself must leave the new label on the display
        // list.
        Assert.Contains("已点击 1 次", Texts());

        _host.Click(DemoBoard.ButtonName);
        Assert.Contains("已点击 2 次", Texts());
        Assert.DoesNotContain(DemoBoard.UnclickedText, Texts());
    }

    [Fact]
    public void Demo_uses_every_kind_of_display_entry_with_its_art_loaded()
    {
        var kinds = new HashSet<DrawKind>();
        foreach (ref readonly var c in _host.Display.Items)
        {
            kinds.Add(c.Kind);
            if (c.Kind is DrawKind.Image or DrawKind.NineSlice)
                Assert.NotNull(c.Texture);
        }

        // Set equality over the whole enum: a kind added to DrawKind fails here until the demo
        // draws it.
        Assert.Equal(Enum.GetValues<DrawKind>().ToHashSet(), kinds);
        Assert.Equal(3, Count(DrawKind.Image));
        Assert.Equal(2, Count(DrawKind.NineSlice));
    }

    public static TheoryData<string> Devices => [.. DeviceProfile.Known.Select(p => p.Name)];

    [Theory]
    [MemberData(nameof(Devices))]
    public void Layout_fits_inside_the_safe_area_of_every_known_device(string name)
    {
        var device = DeviceProfile.Named(name)!;
        var l = new DemoLayout(device);
        RectF[] boxes = [l.Title, .. l.Tiles, l.Subtitle, .. l.Icons, l.Panel, l.Button, l.Footer];

        foreach (var box in boxes)
        {
            // Sideways the limit is the full screen width; only the vertical check uses the safe
            // area.
            Assert.True(box.X >= 0 && box.Right <= device.ScreenWidth, $"{box} leaves the screen of {name} sideways");
            Assert.True(box.Y >= device.SafeArea.Y && box.Bottom <= device.SafeArea.Bottom, $"{box} leaves the safe area of {name}");
        }

        // Y grows downwards, and boxes that merely touch pass.
        Assert.True(l.Button.Bottom <= l.Footer.Y, $"the button runs into the footer on {name}");
        Assert.True(l.Panel.Bottom <= l.Button.Y, $"the panel runs into the button on {name}");
    }

    private List<string> Texts()
    {
        var texts = new List<string>();
        foreach (ref readonly var c in _host.Display.Items)
        {
            if (c.Kind == DrawKind.Text)
                texts.Add(c.Text!);
        }

        return texts;
    }

    private int Count(DrawKind kind)
    {
        var n = 0;
        foreach (ref readonly var c in _host.Display.Items)
            n += c.Kind == kind ? 1 : 0;
        return n;
    }

    public void Dispose() => _host.Dispose();
}
