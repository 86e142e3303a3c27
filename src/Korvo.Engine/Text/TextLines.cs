namespace Korvo.Engine;

/// <summary>
/// Breaks text into lines that fit a width, measured with <see cref="TextMetrics"/>. Latin text breaks at
/// spaces, CJK text between characters; closing punctuation never starts a line.
/// </summary>
public static class TextLines
{
    /// <summary>Appends the lines of <paramref name="text"/> to <paramref name="lines"/>; a width of 0 or less breaks only at '\n'.</summary>
    public static void Break(string text, string font, float size, float maxWidth, List<string> lines)
    {
        var start = 0;
        while (true)
        {
            var end = text.IndexOf('\n', start);
            var paragraph = end < 0 ? text.Length : end;
            BreakParagraph(text, start, paragraph, font, size, maxWidth, lines);
            if (end < 0)
                return;
            start = end + 1;
        }
    }

    private static void BreakParagraph(string text, int from, int to, string font, float size, float maxWidth, List<string> lines)
    {
        if (maxWidth <= 0 || from == to)
        {
            lines.Add(text[from..to].TrimEnd('\r'));
            return;
        }

        var lineStart = from;
        var i = from;
        while (i < to)
        {
            if (i > lineStart && TextMetrics.Width(text[lineStart..(i + 1)], font, size) > maxWidth)
            {
                var cut = i;
                while (cut > lineStart + 1 && !CanBreakBefore(text, cut))
                    cut--;
                if (!CanBreakBefore(text, cut))
                    cut = i;
                lines.Add(text[lineStart..cut].TrimEnd(' '));
                lineStart = cut;
                while (lineStart < to && text[lineStart] == ' ')
                    lineStart++;
                i = lineStart;
                continue;
            }

            i++;
        }

        if (lineStart < to)
            lines.Add(text[lineStart..to].TrimEnd('\r'));
    }

    private static bool CanBreakBefore(string text, int index)
    {
        var before = text[index - 1];
        var ch = text[index];
        if (IsClosing(ch))
            return false;
        return before == ' ' || IsWide(before) || IsWide(ch);
    }

    private static bool IsWide(char c) => c >= 0x2E80;

    private static bool IsClosing(char c) => c is '，' or '。' or '、' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '》' or '】' or ',' or '.' or '!' or '?' or ':' or ';' or ')';
}
