using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvo.Engine;

namespace Korvo.Publishing.Serving;

/// <summary>
/// The development gate: answers "api/gm/sys/versions?buildNo=&amp;areaId=" from a small JSON file
/// {"defaultAreaId": 1, "areas": [{"areaId": 1, "areaUrls": ["http://..."]}]} with the reply
/// envelope {ret, st, errorMessage, data: {areaId, areaUrls}}.
/// </summary>
public static class GateFile
{
    public const string Route = "/api/gm/sys/versions";

    /// <summary>A gate file that answers every area with <paramref name="areaId"/> and the area server <paramref name="areaUrl"/>.</summary>
    public static void Write(string gateFile, int areaId, string areaUrl)
    {
        var file = new JsonObject
        {
            ["defaultAreaId"] = areaId,
            ["areas"] = new JsonArray(new JsonObject { ["areaId"] = areaId, ["areaUrls"] = new JsonArray(areaUrl) }),
        };
        AtomicFile.WriteAllBytes(gateFile, Encoding.UTF8.GetBytes(file.ToJsonString() + "\n"), durable: false);
    }

    public static JsonObject Answer(string? gateFile, string? buildNo, string? areaId, long nowMs)
    {
        if (!int.TryParse(buildNo, out _) || !int.TryParse(areaId, out int area))
            return Reply(1, nowMs, "buildNo and areaId must be integers", null);
        if (gateFile == null || !File.Exists(gateFile))
            return Reply(1, nowMs, "the server has no gate file", null);
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(gateFile));
            var areas = root?["areas"]?.AsArray() ?? [];
            int fallback = root?["defaultAreaId"]?.GetValue<int>() ?? 0;
            var match = areas.FirstOrDefault(a => a?["areaId"]?.GetValue<int>() == area)
                        ?? areas.FirstOrDefault(a => a?["areaId"]?.GetValue<int>() == fallback);
            if (match == null) return Reply(1, nowMs, $"area {area} is unknown", null);
            var data = new JsonObject
            {
                ["areaId"] = match["areaId"]!.GetValue<int>(),
                ["areaUrls"] = match["areaUrls"]?.DeepClone() ?? new JsonArray(),
            };
            return Reply(0, nowMs, "", data);
        }
        catch (JsonException e)
        {
            return Reply(1, nowMs, "the gate file is not JSON: " + e.Message, null);
        }
        // A value of the wrong kind (text for a number, an object for the list) would otherwise end the request with a bare 500.
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            return Reply(1, nowMs, "the gate file does not have the expected shape: " + e.Message, null);
        }
    }

    private static JsonObject Reply(int ret, long nowMs, string error, JsonObject? data) => new()
    {
        ["ret"] = ret,
        ["st"] = nowMs,
        ["errorMessage"] = error,
        ["data"] = data,
    };
}
