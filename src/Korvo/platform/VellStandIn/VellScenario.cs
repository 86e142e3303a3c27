/*
 * Turns a JSON scenario into the settings VellStandIn consults on each call. Load picks and reads
 * the file, then hands its text to Parse, which walks the JSON tree by hand: Method builds one
 * entry per native method, while Object, Strings and Delay check the shape of single values. The
 * walk passes along the source and a path such as "methods.sdkPay.replies[0]", so that Bad can
 * name the exact place in its InvalidDataException. The first problem ends the parse, and no
 * partly filled scenario is returned.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvo.Engine;

namespace Korvo.Platform;

/// <summary>
/// The script the stand-in SDK follows: per native method, its answers and their delay, plus the word
/// list of the word filter and the channel description. Format: docs/formats/sdk-scenario.md.
/// </summary>
public sealed class VellScenario
{
    /// <summary>The scenario of the build resources ("content/sdk/scenario.json").</summary>
    public const string ResourcePath = "sdk/scenario";

    /// <summary>
    /// Inclusive upper bound for a delay: 600,000 ms is ten minutes.
    /// </summary>
    private const int MaxDelayMs = 600_000;

    public int DelayMs { get; init; } = 100;

    /// <summary>
    /// VellStandIn masks in list order, so order matters: with "ab" before "abc", the text "abc"
    /// becomes "**c" and the second word no longer matches.
    /// </summary>
    public IReadOnlyList<string> Words { get; init; } = [];

    /// <summary>What the static call "channel" returns: a JSON object text, or empty.</summary>
    public string Channel { get; init; } = "";

    public IReadOnlyDictionary<string, VellScenarioMethod> Methods { get; init; } = new Dictionary<string, VellScenarioMethod>();

    /// <summary>Reads a scenario file, or the build's own when <paramref name="file"/> is null.</summary>
    /// <exception cref="InvalidDataException">The file is missing, not JSON, or does not follow the format.</exception>
    public static VellScenario Load(string? file = null)
    {
        // Only the build's own scenario is checked for absence here; a given path that does not
        // exist fails in the read below.
        var path = file ?? BuildResources.Locate(ResourcePath)
            ?? throw new InvalidDataException($"SDK scenario \"{ResourcePath}\" is missing from the build resources ('{BuildResources.Root}')");
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"SDK scenario '{path}' cannot be read: {e.Message}", e);
        }

        return Parse(text, path);
    }

    /// <exception cref="InvalidDataException">Not JSON, or does not follow the format; the message names the place.</exception>
    public static VellScenario Parse(string json, string source)
    {
        JsonObject root;
        try
        {
            // A top level of JSON null or a list also ends in Bad, whose InvalidDataException
            // passes the JsonException handler untouched.
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw Bad(source, "the top level is not an object");
        }
        catch (JsonException e)
        {
            throw Bad(source, e.Message);
        }

        // Runs before any member is read, so a misspelling such as "delayMS" fails instead of
        // silently leaving the default.
        OnlyKnown(root, source, "top level", "delayMs", "words", "channel", "methods");
        var methods = new Dictionary<string, VellScenarioMethod>(StringComparer.Ordinal);
        if (root["methods"] is { } methodsNode)
        {
            foreach (var (name, node) in Object(methodsNode, source, "methods"))
                methods[name] = Method(node, source, $"methods.{name}");
        }

        return new VellScenario
        {
            DelayMs = Delay(root["delayMs"], source, "delayMs") ?? 100,
            Words = Strings(root["words"], source, "words"),
            Channel = root["channel"] is { } channel ? Object(channel, source, "channel").ToJsonString() : "",
            Methods = methods,
        };
    }

    private static VellScenarioMethod Method(JsonNode? node, string source, string at)
    {
        var entry = Object(node, source, at);
        OnlyKnown(entry, source, at, "delayMs", "answerTo", "replies", "echo", "maskWord", "whenWordFound");
        // Absent and null both give no replies; a single reply must still be wrapped in a list.
        var replies = entry["replies"] switch
        {
            null => [],
            JsonArray list => list.Select((r, i) => Object(r, source, $"{at}.replies[{i}]")).ToList(),
            _ => throw Bad(source, $"{at}.replies is not a list"),
        };
        // An empty name is refused because VellStandIn falls back to the request's receiver only
        // on null.
        var answerTo = entry["answerTo"] switch
        {
            null => null,
            JsonValue v when v.TryGetValue(out string? s) && s.Length > 0 && s.All(char.IsAsciiLetterOrDigit) => s,
            _ => throw Bad(source, $"{at}.answerTo is not a receiver name"),
        };
        var maskWord = entry["maskWord"] switch
        {
            null => false,
            JsonValue v when v.TryGetValue(out bool b) => b,
            _ => throw Bad(source, $"{at}.maskWord is not true or false"),
        };
        // A text without the words takes its answer from Replies, and with an empty list
        // VellStandIn would index it at -1.
        if (entry["whenWordFound"] is not null && replies.Count == 0)
            throw Bad(source, $"{at}.whenWordFound needs replies for a text without the words");
        // DelayMs stays null when absent, which keeps "use the scenario's default" apart from an
        // explicit 0.
        return new VellScenarioMethod
        {
            DelayMs = Delay(entry["delayMs"], source, $"{at}.delayMs"),
            AnswerTo = answerTo,
            Replies = replies,
            Echo = Strings(entry["echo"], source, $"{at}.echo"),
            MaskWord = maskWord,
            WhenWordFound = entry["whenWordFound"] is { } found ? Object(found, source, $"{at}.whenWordFound") : null,
        };
    }

    /// <summary>
    /// Accepts 0 and 600000; 1.5, -1 and the quoted "100" are refused.
    /// </summary>
    private static int? Delay(JsonNode? node, string source, string at) => node switch
    {
        null => null,
        JsonValue v when v.TryGetValue(out int ms) && ms is >= 0 and <= MaxDelayMs => ms,
        _ => throw Bad(source, $"{at} is not a whole number of milliseconds from 0 to {MaxDelayMs}"),
    };

    /// <summary>
    /// ToList runs the element checks at once, so a bad entry fails during the parse and not at
    /// first use.
    /// </summary>
    private static List<string> Strings(JsonNode? node, string source, string at) => node switch
    {
        null => [],
        JsonArray list => list.Select((n, i) => n is JsonValue v && v.TryGetValue(out string? s) && s.Length > 0
            ? s
            : throw Bad(source, $"{at}[{i}] is not a non-empty text")).ToList(),
        _ => throw Bad(source, $"{at} is not a list of texts"),
    };

    private static JsonObject Object(JsonNode? node, string source, string at) =>
        node as JsonObject ?? throw Bad(source, $"{at} is not an object");

    private static void OnlyKnown(JsonObject obj, string source, string at, params string[] known)
    {
        foreach (var (key, _) in obj)
        {
            if (!known.Contains(key))
                throw Bad(source, $"{at}: unknown member \"{key}\" (known: {string.Join(", ", known)})");
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it in throw expressions
    /// within switch arms and after ??.
    /// </summary>
    private static InvalidDataException Bad(string source, string problem) => new($"SDK scenario '{source}': {problem}");
}
