/*
 * Puts a throwing subscriber between two working ones on each of four world events, raises the
 * event and checks that both others ran and the exception was logged once. Subscribe and Raise
 * turn the event's name into the matching calls.
 */
using Korvo.Engine;
using Korvo.Testing;

namespace Korvo.Engine.Tests.Loop;

public sealed class WorldEventTests : EngineTest
{
    public static TheoryData<string> Events() => new(["BuildingDisplay", "FrameBegun", "FocusChanged", "KeyPressed"]);

    [Theory]
    [MemberData(nameof(Events))]
    public void A_throwing_subscriber_is_logged_and_the_later_ones_still_run(string name)
    {
        var ran = new List<string>();
        Subscribe(name, () => ran.Add("first"));
        Subscribe(name, () => throw new InvalidOperationException("a bad subscriber"));
        Subscribe(name, () => ran.Add("last"));

        Raise(name);

        // Exact equality also proves the order and that each handler ran just once.
        Assert.Equal(["first", "last"], ran);
        Assert.Single(Log.OfType(LogType.Exception), t => t.Contains("a bad subscriber", StringComparison.Ordinal));
    }

    /// <summary>
    /// A name added to Events needs a case here; without one nothing subscribes and the test fails.
    /// </summary>
    private void Subscribe(string name, Action handler)
    {
        var world = Host.World;
        switch (name)
        {
            case "BuildingDisplay": world.BuildingDisplay += handler; break;
            case "FrameBegun": world.FrameBegun += handler; break;
            case "FocusChanged": world.FocusChanged += _ => handler(); break;
            case "KeyPressed": world.KeyPressed += _ => handler(); break;
        }
    }

    /// <summary>
    /// BuildingDisplay and FrameBegun have no trigger of their own here: stepping one frame raises
    /// them.
    /// </summary>
    private void Raise(string name)
    {
        switch (name)
        {
            case "FocusChanged": Host.World.SetFocus(false); break;
            case "KeyPressed": Host.World.PressKey("A"); break;
            default: Host.Step(); break;
        }
    }
}
