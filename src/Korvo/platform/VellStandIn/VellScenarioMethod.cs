using System.Text.Json.Nodes;

namespace Korvo.Platform;

/// <summary>How the stand-in SDK answers one native method.</summary>
public sealed class VellScenarioMethod
{
    /// <summary>Wait before answering, in milliseconds; null means the scenario's default.</summary>
    public int? DelayMs { get; init; }

    /// <summary>The receiver to answer instead of the request's own (a logout answers "LogoutCallback").</summary>
    public string? AnswerTo { get; init; }

    /// <summary>Answers in turn, one per call; the last one repeats. None: the method is answered with silence.</summary>
    public IReadOnlyList<JsonObject> Replies { get; init; } = [];

    /// <summary>Members of the request's parameters copied into the answer (a payment echoes its order).</summary>
    public IReadOnlyList<string> Echo { get; init; } = [];

    /// <summary>The answer's "word" is the request's "word" with the scenario's words masked.</summary>
    public bool MaskWord { get; init; }

    /// <summary>The answer used instead when the request's "word" holds one of the scenario's words.</summary>
    public JsonObject? WhenWordFound { get; init; }
}
