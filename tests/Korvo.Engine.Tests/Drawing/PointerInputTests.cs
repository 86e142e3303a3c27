/*
 * Checks how presses and releases find the targets attached to drawn quads. Each test draws from
 * the BuildingDisplay hook and steps one frame first, so that there is a display to hit, then
 * sends pointer input and reads what Target recorded. Target counts each release but keeps its
 * name only when the release is flagged as a click, which lets a test tell the two apart.
 */
using Korvo.Engine;
using Korvo.Testing;

namespace Korvo.Engine.Tests.Drawing;

public class PointerInputTests : EngineTest
{
    [Fact]
    public void A_click_goes_to_the_topmost_target_inside_its_clip_only()
    {
        var under = new Target("under");
        var over = new Target("over");
        var clipped = new Target("clipped");
        Host.World.BuildingDisplay += () =>
        {
            Host.Display.Quad(new RectF(0, 0, 100, 100), Rgba.White, target: under);
            Host.Display.Quad(new RectF(50, 50, 50, 50), Rgba.Black, target: over);
            Host.Display.PushClip(new RectF(0, 0, 20, 20));
            Host.Display.Quad(new RectF(0, 0, 100, 100), Rgba.Black, target: clipped);
            Host.Display.PopClip();
        };
        Host.Step();

        // (60, 60) lies in both under and over, and the later quad wins. (30, 30) misses over,
        // which starts at 50, and falls to under because the 20 by 20 clip cuts clipped off there,
        // though its quad covers the point.
        Host.Click(60, 60);
        Host.Click(30, 30);
        Host.Click(10, 10);
        Assert.Equal(["over"], over.Clicks);
        Assert.Equal(["under"], under.Clicks);
        Assert.Equal(["clipped"], clipped.Clicks);
    }

    [Fact]
    public void Releasing_over_another_target_is_not_a_click()
    {
        var a = new Target("a");
        var b = new Target("b");
        Host.World.BuildingDisplay += () =>
        {
            Host.Display.Quad(new RectF(0, 0, 10, 10), Rgba.White, target: a);
            Host.Display.Quad(new RectF(20, 0, 10, 10), Rgba.White, target: b);
        };
        Host.Step();
        Host.World.Input.Queue(new PointerEvent(PointerPhase.Down, 5, 5));
        Host.World.Input.Queue(new PointerEvent(PointerPhase.Up, 25, 5));
        // The queued pair is handled in this step. The press lands in a and the release in b's
        // span of 20 to 30, so a still gets its release, with click false.
        Host.Step();
        Assert.Empty(a.Clicks);
        Assert.Equal(1, a.Ups);
        Assert.Empty(b.Clicks);
    }

    private sealed class Target(string name) : IPointerTarget
    {
        public List<string> Clicks { get; } = [];

        public int Ups { get; private set; }

        public string PointerName => name;

        public void PointerDown(in PointerEvent e)
        {
        }

        public void PointerMove(in PointerEvent e)
        {
        }

        public void PointerUp(in PointerEvent e, bool click)
        {
            Ups++;
            if (click)
                Clicks.Add(name);
        }
    }
}
