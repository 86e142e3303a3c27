/*
 * Lets a test check the order of engine hooks: each override appends its tag and hook name to a
 * list, as in "r.started".
 */
using Korvo.Engine;

namespace Korvo.Testing;

/// <summary>A component that writes each hook it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Starts as a separate list per instance, so assign one list to several recorders before their
    /// hooks run to see them interleaved.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public string Tag { get; set; } = "r";

    protected override void Created() => Journal.Add($"{Tag}.created");

    protected override void Started() => Journal.Add($"{Tag}.started");

    protected override void FixedStep() => Journal.Add($"{Tag}.fixed");

    protected override void Frame() => Journal.Add($"{Tag}.frame");

    protected override void AfterFrame() => Journal.Add($"{Tag}.after");

    protected override void Destroyed() => Journal.Add($"{Tag}.destroyed");

    protected override void LayoutResized() => Journal.Add($"{Tag}.resized");
}
