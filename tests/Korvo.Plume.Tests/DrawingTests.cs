/*
 * Checks the display list that UI objects produce and the text layout behind it. Tests build
 * objects in code or from an in-memory package, attach them to the UI root or a window, and call
 * Host.Step before reading Host.Display.Items. A later change needs another step before it shows
 * in the list, whereas text lines and height can be read without one. Expected rectangles are in
 * screen units, after position, pivot and scale.
 */
using Korvo.Engine;

namespace Korvo.Plume.Tests;

public sealed class DrawingTests : PlumeTest
{
    [Fact]
    public void A_nine_slice_image_becomes_nine_pieces_whose_borders_keep_their_size()
    {
        AddPackage("N", "[]", """[{ "id": "p", "atlas": "a", "rect": [0, 0, 48, 48], "slice": [16, 16, 16, 16] }]""");
        var img = new UiImage { Source = UiPackages.Image("plume://N/p") };
        img.SetSize(300, 100);
        Ui.AddChild(img);
        Host.Step();

        var pieces = Host.Display.Items.ToArray().Where(c => c.Kind == DrawKind.Image).ToArray();
        Assert.Equal(9, pieces.Length);
        Assert.Equal(new RectF(0, 0, 16, 16), pieces[0].Rect);
        // The borders take 16 on each side, which leaves 300 - 32 = 268 by 100 - 32 = 68 for the
        // centre. Pieces run row by row, so index 4 is the centre and 8 the bottom right corner,
        // at 300 - 16 = 284 and 100 - 16 = 84.
        Assert.Equal(new RectF(16, 16, 268, 68), pieces[4].Rect);
        Assert.Equal(new RectF(16, 16, 16, 16), pieces[4].Source);
        Assert.Equal(new RectF(284, 84, 16, 16), pieces[8].Rect);

        // At a tenth of its size the image covers 30 by 10. Four corners still 16 by 16 would
        // alone cover 1024, so a total area of 300 shows that the borders shrink too.
        img.SetScale(0.1f, 0.1f);
        Host.Step();
        var small = Host.Display.Items.ToArray().Where(c => c.Kind == DrawKind.Image).Sum(c => c.Rect.Width * c.Rect.Height);
        Assert.Equal(30f * 10f, small, 1);
    }

    [Fact]
    public void Scale_applies_about_the_pivot_and_alpha_multiplies_down_the_tree()
    {
        var parent = new UiComponent { Alpha = 0.5f };
        parent.SetSize(200, 200);
        var g = new UiGraph { Color = new Rgba(10, 20, 30, 200) };
        g.SetSize(200, 200);
        parent.AddChild(g);
        parent.SetPosition(100, 100);
        parent.SetPivot(0.5f, 0.5f);
        parent.SetScale(0.5f, 0.5f);
        Ui.AddChild(parent);
        Host.Step();

        var quad = Assert.Single(Host.Display.Items.ToArray());
        // The pivot lies at 100 + 0.5 * 200 = 200 on both axes and stays put. Half of 200 is 100,
        // so the quad starts at 200 - 50 = 150. The parent draws nothing itself, hence a single
        // item.
        Assert.Equal(new RectF(150, 150, 100, 100), quad.Rect);
        // The graph's own alpha of 200 times the parent's 0.5.
        Assert.Equal(100, quad.Color.A);
    }

    [Fact]
    public void Text_wraps_at_its_width_grows_in_height_and_fills_template_variables()
    {
        var t = new UiText { FontSize = 20, LineSpacing = 1.5f, Sizing = UiTextSizing.Height };
        t.SetSize(100, 0);
        t.Text = "一二三四五六七八九十一二";

        // Each of these characters is as wide as the font size, so 100 / 20 = 5 fit on a line and
        // twelve make lines of 5, 5 and 2. The height is 3 * 20 * 1.5 = 90, replacing the 0 set
        // above.
        Assert.Equal(["一二三四五", "六七八九十", "一二"], t.Lines);
        Assert.Equal(90f, t.Height);

        var v = new UiText { UsesVariables = true, Text = "版本号：{value}" };
        v.SetVariable("value", "1.0.3").ApplyVariables();
        Assert.Equal("版本号：1.0.3", v.ShownText);
        // The template must survive substitution, or a later value would find no placeholder to
        // fill.
        Assert.Equal("版本号：{value}", v.Text);
    }

    [Fact]
    public void Bold_is_drawn_only_where_the_font_fakes_bold()
    {
        UiFonts.Register(new UiFont("plain", "fonts/plain"));
        UiFonts.Register(new UiFont("faked", "fonts/faked") { CustomBold = true });
        var a = new UiText { Font = "plain", Bold = true, Text = "a" };
        var b = new UiText { Font = "faked", Bold = true, Text = "b" };
        a.SetSize(100, 50);
        b.SetSize(100, 50);
        Ui.AddChild(a);
        Ui.AddChild(b);
        Host.Step();

        // Items follow the order in which the children were added, so the first flag belongs to
        // the plain font.
        Assert.Equal([false, true], Host.Display.Items.ToArray().Select(c => c.Bold));
    }

    [Fact]
    public void Bold_set_after_the_text_is_laid_out_is_drawn_bold()
    {
        UiFonts.Register(new UiFont("faked", "fonts/faked") { CustomBold = true });
        var text = new UiText { Font = "faked", Text = "late" };
        text.SetSize(100, 50);
        Ui.AddChild(text);
        // This step lays the text out while it is not bold. Without it the test would not show
        // that a later change reaches text already laid out.
        Host.Step();
        text.Bold = true;
        Host.Step();

        Assert.True(Host.Display.Items.ToArray().Single().Bold);
    }

    [Fact]
    public void A_scroll_pane_clips_its_content_and_drags_only_with_touch_on_within_bounds()
    {
        AddPackage("S", """
            [{ "id": "list", "kind": "label", "size": [200, 100], "scroll": "vertical", "children": [
                { "type": "text", "name": "title", "width": 200, "fontSize": 20, "autoSize": "height" } ] }]
            """);
        var label = (UiLabel)UiPackages.Create("S", "list");
        label.Title = string.Concat(Enumerable.Repeat("一二三四五六七八九十", 10));
        ShowWindow(label, modal: false);
        Host.Step();
        var pane = label.ScrollPane!;
        Assert.Equal(label.TitleText!.Height - 100, pane.MaxScrollY);
        var kinds = Host.Display.Items.ToArray().Select(c => c.Kind).ToArray();
        // The clip must open before the text and close after everything else, or the overflow
        // would be drawn outside the pane.
        Assert.True(Array.IndexOf(kinds, DrawKind.PushClip) < Array.IndexOf(kinds, DrawKind.Text));
        Assert.Equal(DrawKind.PopClip, kinds[^1]);

        // The pointer travels 450 units upwards, and the offset must stop at the limit instead of
        // following it.
        Drag(150, 50, 150, -400);
        Assert.Equal(pane.MaxScrollY, pane.ScrollY);
        Host.Step();
        // Scrolling moves the content up, so the text's top goes from 0 to minus the offset.
        Assert.Equal(-pane.MaxScrollY, Host.Display.Items.ToArray().First(c => c.Kind == DrawKind.Text).Rect.Y, 1);

        // The first drag left the pane at its end. Back at the top, an offset of 0 after the
        // second drag means that it had no effect.
        pane.ScrollToTop();
        pane.TouchEnabled = false;
        Host.Step();
        Drag(150, 90, 150, 0);
        Assert.Equal(0, pane.ScrollY);
    }

    /// <summary>
    /// All three events are handled in one step. The press must land on the pane, while the release
    /// may lie outside it.
    /// </summary>
    private void Drag(float x, float y, float toX, float toY)
    {
        Host.World.Input.Queue(new PointerEvent(PointerPhase.Down, x, y));
        Host.World.Input.Queue(new PointerEvent(PointerPhase.Move, toX, toY));
        Host.World.Input.Queue(new PointerEvent(PointerPhase.Up, toX, toY));
        Host.Step();
    }
}
