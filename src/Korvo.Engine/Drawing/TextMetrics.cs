namespace Korvo.Engine;

/// <summary>Measures text for layout. Without a window an estimate serves; the window backend installs its fonts' real metrics.</summary>
public interface ITextMeasurer
{
    float Measure(string text, string font, float size);
}

public static class TextMetrics
{
    public static ITextMeasurer Measurer { get; set; } = new EstimatingMeasurer();

    public static float Width(string text, string font, float size) => Measurer.Measure(text, font, size);

    private sealed class EstimatingMeasurer : ITextMeasurer
    {
        // Wide (CJK) characters take a full em, others about half.
        public float Measure(string text, string font, float size)
        {
            var width = 0f;
            var line = 0f;
            foreach (var ch in text)
            {
                if (ch == '\n')
                {
                    width = Math.Max(width, line);
                    line = 0;
                    continue;
                }

                line += ch >= 0x2E80 ? size : size * 0.55f;
            }

            return Math.Max(width, line);
        }
    }
}
