using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korvo.Engine;

/// <summary>
/// The device's persistent key-value store: a JSON file in the data folder, rewritten through a temporary
/// file and a rename on every change, so a crash never leaves it half-written.
/// </summary>
public static class StoredSettings
{
    public const string FileName = "settings.json";

    private static readonly Lock Gate = new();
    private static JsonObject? _values;

    public static string FilePath => Path.Combine(EnginePaths.DataFolder, FileName);

    public static bool HasKey(string key)
    {
        lock (Gate)
            return Values.ContainsKey(key);
    }

    public static int GetInt(string key, int fallback = 0) => Read<int>(key) ?? fallback;

    public static float GetFloat(string key, float fallback = 0f) => (float?)Read<double>(key) ?? fallback;

    public static string GetString(string key, string fallback = "")
    {
        lock (Gate)
            return Values.TryGetPropertyValue(key, out var node) && node is JsonValue v && v.TryGetValue(out string? text) ? text : fallback;
    }

    public static void SetInt(string key, int value) => Write(key, JsonValue.Create(value));

    // Kept as a double, the type GetFloat reads back, so a value reads the same before and after a reload.
    public static void SetFloat(string key, float value) => Write(key, JsonValue.Create((double)value));

    public static void SetString(string key, string value) => Write(key, JsonValue.Create(value));

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            if (Values.Remove(key))
                Save();
        }
    }

    /// <summary>Forgets what was read; the next access reads the file of the current data folder.</summary>
    public static void Reload()
    {
        lock (Gate)
            _values = null;
    }

    private static JsonObject Values => _values ??= Load();

    private static T? Read<T>(string key)
        where T : struct
    {
        lock (Gate)
            return Values.TryGetPropertyValue(key, out var node) && node is JsonValue v && v.TryGetValue(out T value) ? value : null;
    }

    private static void Write(string key, JsonNode value)
    {
        lock (Gate)
        {
            Values[key] = value;
            Save();
        }
    }

    private static JsonObject Load()
    {
        var path = FilePath;
        if (!File.Exists(path))
            return [];
        try
        {
            return JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            var kept = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            TryMove(path, kept);
            EngineLog.Error($"Stored settings '{path}' could not be read ({e.Message}); starting from defaults, the old file is kept as '{Path.GetFileName(kept)}'.");
            return [];
        }
    }

    private static void Save()
    {
        var text = Values.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        AtomicFile.WriteAllText(FilePath, text, durable: true);
    }

    private static void TryMove(string from, string to)
    {
        try
        {
            File.Move(from, to, overwrite: true);
        }
        catch (IOException)
        {
        }
    }
}
