using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvo.Engine;

namespace Korvo.Platform;

/// <summary>
/// The desktop stand-in for the native SDK class "com.orlent.myvellsdk.VellSDKHelper". Like the real one it
/// answers later, from a worker thread, by messages to the object "NativeBridge"; what it answers and when
/// comes from a <see cref="VellScenario"/>. A method the scenario does not know is answered with a reply that
/// says so, never with silence. Its delays run on a <see cref="TimeProvider"/>, the system's unless one is given.
/// </summary>
public sealed class VellStandIn : IAndroidStandIn, IDisposable
{
    public const string JavaClass = "com.orlent.myvellsdk.VellSDKHelper";
    public const string BridgeObject = "NativeBridge";

    /// <summary>The status of the stand-in's own refusals (unknown method, unreadable parameters).</summary>
    public const int RefusedStatus = -1;

    private static VellStandIn? _installed;

    private readonly VellScenario _scenario;
    private readonly Dictionary<string, int> _calls = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly TimeProvider _time;

    public VellStandIn(VellScenario scenario, TimeProvider? time = null)
    {
        _scenario = scenario;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>
    /// Registers a stand-in following the scenario file (the build's own when null) with the Android
    /// runtime. A stand-in installed before stops answering.
    /// </summary>
    public static VellStandIn Install(string? scenarioFile = null, TimeProvider? time = null)
    {
        var standIn = new VellStandIn(VellScenario.Load(scenarioFile), time);
        _installed?.Dispose();
        _installed = standIn;
        AndroidRuntime.Register(JavaClass, standIn);
        return standIn;
    }

    public object? Call(string method, object?[] args) => (method, args) switch
    {
        ("tovinCallAndroid", [string message]) => Receive(message),
        ("channel", []) => _scenario.Channel,
        ("sensitiveWord", [string word]) => MaskWords(word),
        ("sensitiveWordCheck", [string word]) => HasWord(word),
        _ => throw new MissingMethodException(JavaClass, method),
    };

    /// <summary>Drops the answers still waiting.</summary>
    public void Dispose() => _stop.Cancel();

    private object? Receive(string message)
    {
        var (method, callParams, receiver) = ReadMessage(message);
        if (!_scenario.Methods.TryGetValue(method, out var entry))
        {
            Answer(method, receiver, _scenario.DelayMs, Refusal($"stand-in: no scenario entry for method '{method}'"));
            return null;
        }

        var reply = Reply(entry, method, callParams);
        if (reply is not null)
            Answer(method, entry.AnswerTo ?? receiver, entry.DelayMs ?? _scenario.DelayMs, reply);
        return null;
    }

    /// <summary>The message's three members; a message that is not one is the caller's fault and raises to it.</summary>
    private static (string Method, string Params, string Receiver) ReadMessage(string message)
    {
        try
        {
            if (JsonNode.Parse(message) is JsonObject m
                && m["callMethod"] is JsonValue method && method.TryGetValue(out string? name)
                && m["callParams"] is JsonValue p && p.TryGetValue(out string? callParams)
                && m["callbackMethod"] is JsonValue r && r.TryGetValue(out string? receiver))
                return (name, WebUtility.UrlDecode(callParams), receiver);
        }
        catch (JsonException)
        {
        }

        throw new ArgumentException($"{JavaClass}.tovinCallAndroid: not a message with callMethod, callParams and callbackMethod: {message}");
    }

    private JsonObject? Reply(VellScenarioMethod entry, string method, string callParams)
    {
        if (entry.Replies.Count == 0 && entry.WhenWordFound is null)
            return null;
        JsonObject? input = null;
        if (entry.Echo.Count > 0 || entry.MaskWord || entry.WhenWordFound is not null)
        {
            input = ParseParams(callParams);
            if (input is null)
                return Refusal($"stand-in: the parameters of '{method}' are not a JSON object");
        }

        var word = input?["word"] is JsonValue w && w.TryGetValue(out string? text) ? text : "";
        var reply = entry.WhenWordFound is not null && HasWord(word)
            ? (JsonObject)entry.WhenWordFound.DeepClone()
            : NextReply(entry, method);
        foreach (var member in entry.Echo)
            reply[member] = input![member]?.DeepClone();
        if (entry.MaskWord)
            reply["word"] = MaskWords(word);
        return reply;
    }

    private JsonObject NextReply(VellScenarioMethod entry, string method)
    {
        int call;
        lock (_calls)
        {
            call = _calls.GetValueOrDefault(method);
            _calls[method] = call + 1;
        }

        return (JsonObject)entry.Replies[Math.Min(call, entry.Replies.Count - 1)].DeepClone();
    }

    private void Answer(string method, string receiver, int delayMs, JsonObject reply)
    {
        var status = reply["status"]?.ToJsonString() ?? "none";
        if (receiver.Length == 0)
        {
            EngineLog.Warning($"VellSDK stand-in: '{method}' has an answer (status {status}) but no receiver to send it to.");
            return;
        }

        var text = WebUtility.UrlEncode(reply.ToJsonString());
        var token = _stop.Token;
        // The wait starts now, on the stand-in's clock; the answer leaves from a worker, as a phone's SDK sends it.
        _ = Task.Delay(TimeSpan.FromMilliseconds(delayMs), _time, token).ContinueWith(_ =>
        {
            EngineLog.Log($"VellSDK stand-in: '{method}' answered to {receiver} after {delayMs} ms, status {status}");
            NativeMessages.Send(BridgeObject, receiver, text);
        }, token, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
    }

    private static JsonObject? ParseParams(string callParams)
    {
        try
        {
            return JsonNode.Parse(callParams) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static JsonObject Refusal(string why) => new() { ["status"] = RefusedStatus, ["msg"] = why, ["isSuccess"] = false };

    private bool HasWord(string text) => _scenario.Words.Any(w => text.Contains(w, StringComparison.Ordinal));

    private string MaskWords(string text)
    {
        foreach (var w in _scenario.Words)
            text = text.Replace(w, new string('*', w.Length), StringComparison.Ordinal);
        return text;
    }
}
