using System.Globalization;
using System.Text.Json;
using Korvo.Packages.Layout;

namespace Korvo.Packages.Trust;

/// <summary>Expiry times of trust documents: written as UTC ISO 8601 to the second, shown in UTC to the minute.</summary>
public static class TrustTime
{
    public static string ToText(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    public static string MinuteText(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);

    internal static DateTimeOffset Read(JsonElement body, string what)
    {
        if (!body.TryGetProperty("validUntil", out var v) || v.ValueKind != JsonValueKind.String || !v.TryGetDateTimeOffset(out var time))
            throw new ManifestException($"{what} has no valid \"validUntil\" time; refused");
        return time;
    }

    /// <summary>
    /// Refuses a document past its time, allowing <paramref name="skew"/> for a device clock that runs ahead;
    /// <paramref name="because"/> says what the expiry means, by default a frozen server or a wrong clock.
    /// </summary>
    public static void RequireFresh(DateTimeOffset validUntil, DateTimeOffset now, TimeSpan skew, string what,
        string because = "the server may be frozen or this device's clock is wrong")
    {
        if (now - skew <= validUntil) return;
        throw new ManifestException($"{what} has expired on {MinuteText(validUntil)}; {because}");
    }
}
