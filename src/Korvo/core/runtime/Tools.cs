using System.Globalization;
using System.ComponentModel;
using Korvo.Engine;

namespace Korvo.Core;

/// <summary>Value conversion, clocks, size texts and suffix handling.</summary>
public static class Tools
{
    /// <summary>
    /// Whole seconds since 1970-01-01 UTC: the subtracted number is that date in ticks, and
    /// 10,000,000 ticks make a second.
    /// </summary>
    public static long TimeStamp => (DateTime.UtcNow.Ticks - 621355968000000000L) / 10000000L;

    /// <summary>Real (unscaled) milliseconds since start-up.</summary>
    public static int realtimeSinceStartupMs => (int)float.Floor(EngineTime.RealTime * 1000f);

    /// <summary>Converts a simple value; never throws a conversion error (logs it and returns the type's default).</summary>
    public static object? ConvertSimpleType(object? value, Type destinationType)
    {
        // Null comes back as null even for a value type, while "" skips conversion and gives the
        // default, so for int null stays null and "" gives 0 unlogged.
        if (value is null || destinationType.IsInstanceOfType(value))
            return value;
        if (value is not "")
        {
            try
            {
                var converter = TypeDescriptor.GetConverter(destinationType);
                // The target type's converter goes first, as for "12" to int; the source type's
                // converter is only the fallback.
                if (converter.CanConvertFrom(value.GetType()))
                    return converter.ConvertFrom(value);
                var source = TypeDescriptor.GetConverter(value.GetType());
                if (!source.CanConvertTo(destinationType))
                    Log.PrintError("无法转换成类型：'" + value + "' ==> " + destinationType);
                return source.ConvertTo(value, destinationType);
            }
            catch (Exception e)
            {
                Log.PrintError("类型转换出错：'" + value + "' ==> " + destinationType + "\n" + e.Message);
            }
        }

        return destinationType.IsValueType ? Activator.CreateInstance(destinationType) : null;
    }

    /// <summary>
    /// A byte count as the player reads it: two decimals in the current culture ("1.50KB", "1,50KB" under
    /// de-DE), so it is for the screen, never for a log line or a file.
    /// </summary>
    public static string GetDisplaySize(float downloadSpeed)
    {
        if (downloadSpeed >= 1048576f)
            return string.Format(CultureInfo.CurrentCulture, "{0:f2}MB", downloadSpeed * (1f / 1048576f));
        if (downloadSpeed >= 1024f)
            return string.Format(CultureInfo.CurrentCulture, "{0:f2}KB", downloadSpeed * (1f / 1024f));
        return string.Format(CultureInfo.CurrentCulture, "{0:f2}B", downloadSpeed);
    }

    /// <summary>
    /// Repeating the call changes nothing: "a" with "/" becomes "a/" and stays so.
    /// </summary>
    public static void EnsureEndWith(ref string source, string endWith)
    {
        if (!source.EndsWith(endWith, StringComparison.Ordinal))
            source += endWith;
    }
}
