using System.Globalization;
using System.Text.RegularExpressions;

namespace Korvo.Engine;

/// <summary>
/// The console copy of a log line with its colour markup (<c>&lt;color=#ffa673&gt;…&lt;/color&gt;</c>) made
/// terminal colours, or dropped when the console is no terminal; the text between the tags stays as it is.
/// </summary>
internal static partial class ConsoleMarkup
{
    /// <summary>Whether the stream a console line goes to shows colours: a terminal, and no NO_COLOR asked for.</summary>
    public static bool ShowsColours(bool redirected) =>
        !redirected && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR"));

    public static string Render(string line, bool colours)
    {
        if (!line.Contains("<color=", StringComparison.Ordinal))
            return line;
        return colours ? ColourTag().Replace(line, ToTerminal) : ColourTag().Replace(line, "$2");
    }

    // 24-bit foreground, then back to the terminal's own colour.
    private static string ToTerminal(Match m)
    {
        var rgb = int.Parse(m.Groups[1].ValueSpan, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return string.Create(CultureInfo.InvariantCulture, $"\u001b[38;2;{rgb >> 16};{(rgb >> 8) & 0xff};{rgb & 0xff}m{m.Groups[2].Value}\u001b[39m");
    }

    [GeneratedRegex("<color=#([0-9a-fA-F]{6})>(.*?)</color>", RegexOptions.Singleline)]
    private static partial Regex ColourTag();
}
