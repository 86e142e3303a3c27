using System.Globalization;
using System.Text.Json;
using Korvo.Packages.Layout;

namespace Korvo.Packages.Trust;

/// <summary>Expiry times of trust documents: written as UTC ISO 8601 to the second, shown as a date.</summary>
public static class TrustTime
{
    public static string ToText(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    public static string DateText(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    internal static DateTimeOffset Read(JsonElement body, string what)
    {
        if (!body.TryGetProperty("validUntil", out var v) || v.ValueKind != JsonValueKind.String || !v.TryGetDateTimeOffset(out var time))
            throw new ManifestException($"{what} has no valid \"validUntil\" time; refused");
        return time;
    }

    /// <summary>Refuses a document past its time, allowing <paramref name="skew"/> for a device clock that runs ahead.</summary>
    public static void RequireFresh(DateTimeOffset validUntil, DateTimeOffset now, TimeSpan skew, string what)
    {
        if (now - skew <= validUntil) return;
        throw new ManifestException($"{what} has expired on {DateText(validUntil)}; the server may be frozen or this device's clock is wrong");
    }
}
