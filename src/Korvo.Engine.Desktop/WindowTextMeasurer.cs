namespace Korvo.Engine.Desktop;

/// <summary>
/// Text widths from the fonts the window draws with, so what layout measures is what the painter
/// draws. Main thread only, like the font cache it reads.
/// </summary>
internal sealed class WindowTextMeasurer(FontCache fonts) : ITextMeasurer
{
    public float Measure(string text, string font, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0)
            return 0;
        if (!text.Contains('\n'))
            return fonts.Width(font, text, size);
        var widest = 0f;
        foreach (var line in text.Split('\n'))
            widest = Math.Max(widest, fonts.Width(font, line, size));
        return widest;
    }
}
