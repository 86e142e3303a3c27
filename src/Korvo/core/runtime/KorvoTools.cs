using System.Text;
using Korvo.Engine;
using Korvo.Platform;

namespace Korvo.Core;

/// <summary>JSON files and a local millisecond clock.</summary>
public class KorvoTools
{
    public static T ReadJson<T>(string jsonFilePath) => JsonMapper.ToObject<T>(File.ReadAllText(jsonFilePath, Encoding.UTF8));

    /// <summary>Writes the whole file through a temporary file, so a failure never leaves it half-written.</summary>
    public static void WriteJson<T>(string jsonFilePath, T jsonObj)
    {
        AtomicFile.WriteAllText(jsonFilePath, JsonMapper.ToJson(jsonObj), durable: true);
    }

    /// <summary>Milliseconds from 1970-01-01 to the local wall-clock time (the local offset is included).</summary>
    public static long GetUnixTime()
    {
        Log.Print("DateTime " + 11);
        Log.Print("DateTime " + 12);
        var local = DateTime.Now;
        var epoch = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
        return (long)Math.Floor((new DateTime(local.Ticks, DateTimeKind.Unspecified) - epoch).TotalMilliseconds);
    }
}
