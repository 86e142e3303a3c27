/*
 * Sends pointer events through the headless host and checks which window or button receives them,
 * along with window order, the modal layer and the click sound. Targets are found by name in the
 * display list, so a test steps the host after showing or hiding windows and before it clicks.
 * UiSettings is static: tests change it freely because the PlumeTest constructor sets the defaults
 * again before each one.
 */
using Korvo.Engine;

namespace Korvo.Plume.Tests;

public sealed class InputTests : PlumeTest
{
    [Fact]
    public void A_modal_window_blocks_what_lies_under_it_until_it_leaves()
    {
        var underClicks = 0;
        var topClicks = 0;
        var under = Button("under");
        under.Clicked += () => underClicks++;
        var top = Button("top");
        top.Clicked += () => topClicks++;
        ShowWindow(Panel("back", 600, 600, under), modal: false, x: 100, y: 100);
        // The dialog starts at y 900 and the back panel ends at 700, so they do not overlap. The
        // click on the lower button can therefore be stopped only by the modal layer.
        var dialog = ShowWindow(Panel("dialog", 300, 300, top), modal: true, x: 500, y: 900);
        Host.Step();
        var underCentre = Host.Display.FindTarget("under")!.Value;

        // Clicks by coordinates, so the pointer goes to whatever lies on top at that spot, here
        // the modal layer.
        Host.Click(underCentre.X + 10, underCentre.Y + 10);
        Host.Click("top");
        Assert.Equal((0, 1), (underClicks, topClicks));
        Assert.Equal("modalLayer", Host.Display.HitTest(underCentre.X + 10, underCentre.Y + 10)!.PointerName);

        dialog.HideImmediately();
        Host.Step();
        Host.Click("under");
        // Exactly 1 also shows that the blocked click was dropped and not delivered once the
        // dialog had gone.
        Assert.Equal(1, underClicks);
    }

    [Fact]
    public void The_modal_layer_lies_under_the_topmost_modal_window_in_its_colour()
    {
        UiSettings.ModalLayerColor = new Rgba(0, 0, 0, 204);
        var first = ShowWindow(Panel("first", 100, 100), modal: true);
        // The plain window sits between two modal ones, so the layer must be drawn above it and
        // below the second. A layer kept under the first modal window would fail.
        ShowWindow(Panel("plain", 100, 100), modal: false);
        var second = ShowWindow(Panel("second", 100, 100), modal: true);
        Host.Step();

        Assert.Same(second, Ui.TopModalWindow);
        var items = Host.Display.Items.ToArray();
        // FindIndex gives -1 when nothing matches, and reading the colour at that index would then
        // throw, so a missing layer cannot pass.
        var layer = Array.FindIndex(items, c => c.Target?.PointerName == "modalLayer");
        Assert.Equal(new Rgba(0, 0, 0, 204), items[layer].Color);
        Assert.True(layer > Array.FindLastIndex(items, c => c.Target?.PointerName == "plain"));
        Assert.True(layer < Array.FindIndex(items, c => c.Target?.PointerName == "second"));

        second.HideImmediately();
        // With the second window gone, the first, still open, becomes the topmost modal one again.
        Assert.Same(first, Ui.TopModalWindow);
    }

    [Fact]
    public void A_press_that_leaves_the_button_is_no_click_and_pressing_raises_the_window()
    {
        var clicks = 0;
        var a = Button("a");
        a.Clicked += () => clicks++;
        var back = ShowWindow(Panel("back", 300, 300, a), modal: false);
        var front = ShowWindow(Panel("front", 300, 300), modal: false, x: 500);
        Host.Step();
        var r = Host.Display.FindTarget("a")!.Value;

        Host.World.Input.Queue(new PointerEvent(PointerPhase.Down, r.X + 5, r.Y + 5));
        Host.Step();
        Assert.True(a.IsPressed);
        // The last entry in Windows is the topmost. The front window was shown later, so finding
        // the back one here means that the press itself raised it, before any release.
        Assert.Same(back, Ui.Windows[^1]);
        // The point lies outside both windows. The button must still drop its pressed state there,
        // but without raising Clicked.
        Host.World.Input.Queue(new PointerEvent(PointerPhase.Up, 1000, 1000));
        Host.Step();
        Assert.Equal(0, clicks);
        Assert.False(a.IsPressed);

        UiSettings.RaiseWindowOnClick = false;
        Host.Step();
        Host.Click(Host.Display.FindTarget("front")!.Value.X + 5, 5);
        // The click lands on the front window, yet the order stays as the earlier press left it
        // because raising is switched off.
        Assert.Same(back, Ui.Windows[^1]);
        _ = front;
    }

    [Fact]
    public void A_click_plays_the_global_click_sound_at_the_toolkit_volume()
    {
        new SceneObject("ears").AddComponent<AudioListener>();
        var click = AudioClip.FromSamples("click", 1, 8000, new short[800]);
        UiSettings.ButtonClickSound = new UiSound(click);
        UiSettings.SoundVolume = 0.5f;
        var b = Button("b");
        ShowWindow(Panel("p", 300, 300, b), modal: false);
        Host.Step();

        Host.Click("b");

        // Single also fails if one click starts the sound twice.
        var voice = Assert.Single(AudioPlayback.Voices);
        Assert.Same(click, voice.Clip);
        Assert.Equal(0.5f, voice.EffectiveVolume);
    }

    [Fact]
    public void A_waiting_window_takes_the_pointer_from_its_content()
    {
        AddPackage("W", """[{ "id": "wait", "size": [100, 100], "children": [{ "type": "graph", "name": "g", "width": 100, "height": 100 }] }]""");
        // The setting holds the address of a package component, so the package has to be added
        // first.
        UiSettings.WindowModalWaiting = UiPackages.UrlOf("W", "wait");
        var clicks = 0;
        var b = Button("b");
        b.Clicked += () => clicks++;
        var w = ShowWindow(Panel("p", 400, 400, b), modal: false);

        w.ShowWaiting();
        Host.Step();
        Host.Click("b");
        Assert.Equal(0, clicks);

        w.CloseWaiting();
        Host.Step();
        Host.Click("b");
        // A count of 1 covers both halves: the click during the wait was lost, and the button
        // works again afterwards.
        Assert.Equal(1, clicks);
    }
}
